using Keyhole.Desktop.Text;
using Keyhole.Engine;
using Raylib_cs;

namespace Keyhole.Desktop.Rendering;

/// <summary>Draws a world's frame: every camera's view of the 3D scene, then the screen layers on top.</summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly TextureCache _textures;
    private readonly UIRenderer _ui;

    public SceneRenderer(FontSystem fonts, ILog log, string? contentRoot = null)
    {
        _textures = new TextureCache(contentRoot ?? Launcher.ContentRoot(), log);
        _ui = new UIRenderer(fonts, _textures);
    }

    public TextureCache Textures => _textures;

    public void Draw(World world)
    {
        Raylib.ClearBackground(new Raylib_cs.Color(12, 11, 10, 255));
        _ui.Draw(world);
    }

    public void Dispose() => _textures.Dispose();
}
