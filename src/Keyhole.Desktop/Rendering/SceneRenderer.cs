using System.Runtime.InteropServices;
using Keyhole.Desktop.Text;
using Keyhole.Engine;
using Raylib_cs;

namespace Keyhole.Desktop.Rendering;

/// <summary>
/// Draws a world's frame: first the cameras that draw into textures (so pictures on the screen show
/// this frame), then the window's cameras by depth, then the screen layers on top.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly TextureCache _textures;
    private readonly UIRenderer _ui;
    private readonly Renderer3D _3d;
    // Refilled every frame, so collecting what to draw allocates nothing in a steady frame.
    private readonly List<Camera> _cameras = new();
    private readonly SceneView _view = new();

    public SceneRenderer(FontSystem fonts, ILog log, string? contentRoot = null)
    {
        _textures = new TextureCache(contentRoot ?? Launcher.ContentRoot(), log);
        _ui = new UIRenderer(fonts, _textures);
        _3d = new Renderer3D(_textures, fonts, log);
    }

    public TextureCache Textures => _textures;

    public void Draw(World world)
    {
        _textures.BeginFrame();
        Camera.AllCameras(world, _cameras);
        var cameras = _cameras;
        // The window starts black, unless its first camera fills it with its own colour anyway.
        if (FirstWindowCamera(cameras) is not { ClearFlags: CameraClearFlags.SolidColor })
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture is not { } rt) continue;
            Raylib.BeginTextureMode(_textures.Target(rt));
            DrawCamera(world, cam);
            Raylib.EndTextureMode();
        }
        foreach (var cam in cameras)
            if (cam.TargetTexture == null) DrawCamera(world, cam);
        _ui.Draw(world);
    }

    private static Camera? FirstWindowCamera(List<Camera> cameras)
    {
        foreach (var c in cameras) if (c.TargetTexture == null) return c;
        return null;
    }

    private void DrawCamera(World world, Camera cam)
    {
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(UIRenderer.ToRaylib(cam.BackgroundColor with { A = 1 }));
                break;
            case CameraClearFlags.DepthOnly:
                Rlgl.DrawRenderBatchActive();
                DepthClear.Run();
                break;
        }
        _view.Fill(world, cam);
        _3d.Draw(_view);
    }

    public void Dispose()
    {
        _3d.Dispose();
        _textures.Dispose();
    }

    /// <summary>Clears only the depth buffer (raylib clears colour and depth together).</summary>
    private static class DepthClear
    {
        private const uint DepthBufferBit = 0x00000100;
        private static readonly unsafe delegate* unmanaged<uint, void> Clear = Resolve();

        public static unsafe void Run()
        {
            if (Clear != null) Clear(DepthBufferBit);
        }

        private static unsafe delegate* unmanaged<uint, void> Resolve()
        {
            string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
                : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
                : ["libGL.so.1", "libGL.so"];
            foreach (var n in names)
                if (NativeLibrary.TryLoad(n, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var f))
                    return (delegate* unmanaged<uint, void>)f;
            return null;
        }
    }
}
