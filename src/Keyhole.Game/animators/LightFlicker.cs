using Keyhole.Engine;

namespace Keyhole.Game.Animators;

/// <summary>
/// Makes the light on its object waver below its authored intensity, by at most
/// <see cref="flickerIntensity"/>. Each light follows its own row of smooth noise, picked once from
/// the world's seeded randomness, so it wavers gently in time and a run can be repeated exactly.
/// </summary>
public class LightFlicker : Component
{
    public bool flicker = true;
    public float flickerIntensity = 0.5f;
    /// <summary>How fast the noise is walked: about this many wavers a second.</summary>
    public float flickerSpeed = 1f;
    [NonSerialized] public float baseIntensity;
    [NonSerialized] public Light? lightComp;
    [NonSerialized] private float _noiseRow;

    protected override void OnCreate()
    {
        lightComp = GetComponent<Light>();
        if (lightComp != null) baseIntensity = lightComp.Intensity;
        _noiseRow = (float)(World.Random.NextDouble() * 1000.0);
    }

    protected override void OnFrame()
    {
        if (!flicker || lightComp == null) return;
        float n = Noise.Smooth2D(_noiseRow, World.Time.Time * flickerSpeed);
        lightComp.Intensity = baseIntensity - flickerIntensity + n * flickerIntensity;
    }
}
