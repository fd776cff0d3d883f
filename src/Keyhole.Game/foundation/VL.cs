namespace AppProperty;

/// <summary>Tops of the volume scales; a volume setting runs from 0 to these.</summary>
public static class VL
{
    public const float VL_MAX_BGM_VALUE = 10.0f;
    public const float VL_MAX_SE_VALUE = 10.0f;
}
