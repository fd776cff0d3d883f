using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;

namespace Keyhole.Game.FrontEnd;

/// <summary>Shows an on or an off picture, in the player's language.</summary>
public class SwitchImage : Component
{
    public Image? _image;
    public Sprite? _spriteOffJP;
    public Sprite? _spriteOnJP;
    public Sprite? _spriteOffEN;
    public Sprite? _spriteOnEN;

    public void ChangeImage(bool imageState)
    {
        if (_image == null) return;
        bool japanese = Define.IsJapanese(World.Services.Device.SystemLanguage);
        var sprite = japanese ? (imageState ? _spriteOnJP : _spriteOffJP) : (imageState ? _spriteOnEN : _spriteOffEN);
        if (!ReferenceEquals(_image.Sprite, sprite)) _image.Sprite = sprite;
    }
}

/// <summary>Shows one of three pictures by index (any index but 1 and 2 shows the first).</summary>
public class SelectImage : Component
{
    public Image? _image;
    public Sprite? _sprite1;
    public Sprite? _sprite2;
    public Sprite? _sprite3;

    public void ChangeImage(int imageIndex)
    {
        if (_image == null) return;
        var sprite = imageIndex switch { 2 => _sprite3, 1 => _sprite2, _ => _sprite1 };
        if (!ReferenceEquals(_image.Sprite, sprite)) _image.Sprite = sprite;
    }
}

/// <summary>Puts the picture of the player's language in place once, when it starts.</summary>
public class LocalizeImage : Component
{
    public Image? _image;
    public Sprite? _spriteJP;
    public Sprite? _spriteEN;

    protected override void OnFirstFrame()
    {
        if (_image == null) return;
        _image.Sprite = Define.IsJapanese(World.Services.Device.SystemLanguage) ? _spriteJP : _spriteEN;
    }
}

/// <summary>Like <see cref="LocalizeImage"/>, for the picture of a tap area.</summary>
public class LocalizeTouchAreaImage : Component
{
    public Stage.TouchAreaImage? _image;
    public Sprite? _spriteJP;
    public Sprite? _spriteEN;

    protected override void OnFirstFrame()
    {
        if (_image == null) return;
        _image.Sprite = Define.IsJapanese(World.Services.Device.SystemLanguage) ? _spriteJP : _spriteEN;
        _image.RefreshTouchAreaImage();
    }
}
