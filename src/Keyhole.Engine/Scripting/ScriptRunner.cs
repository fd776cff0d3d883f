using System.Numerics;

namespace Keyhole.Engine.Scripting;

/// <summary>What a script needs from the host that runs it.</summary>
public interface IScriptHost
{
    World World { get; }

    /// <summary>False for a host without pixels (headless): a screenshot command is then an error.</summary>
    bool CanTakeScreenshots { get; }

    /// <summary>Writes a PNG of the window as it is drawn in the coming frame.</summary>
    void RequestScreenshot(string path);
}

/// <summary>
/// Plays a script against a running world. The host calls <see cref="BeforeFrame"/> before every
/// frame; the runner carries out commands until one of them needs the frame to pass (a pointer or key
/// event to be delivered, a wait, a screenshot) and reports whether the run goes on.
/// </summary>
public sealed class ScriptRunner
{
    private readonly Script _script;
    private readonly IScriptHost _host;
    private int _next;
    private double? _waitUntil;
    // A "tap-until-gone" under way: its command and the taps it has made so far; its wait starts in
    // the frame after a tap, as a "wait" line after a "tap-object" line would.
    private (ScriptCommand Command, int Taps)? _tapping;
    private bool _tapWaitDue;

    /// <summary>How often "tap-until-gone" taps before it gives up on an object that stays.</summary>
    public const int TapUntilGoneLimit = 20;

    public ScriptRunner(Script script, IScriptHost host) { _script = script; _host = host; }

    public bool Finished { get; private set; }
    /// <summary>0 after the last command or "quit"; 2 when a command could not be carried out.</summary>
    public int ExitCode { get; private set; }
    public string? Error { get; private set; }

    private World World => _host.World;

    /// <summary>Runs the commands due before this frame; false when the game should quit now.</summary>
    public bool BeforeFrame()
    {
        if (Finished) return false;
        if (_tapWaitDue && _tapping is { } tapped)
        {
            _tapWaitDue = false;
            _waitUntil = World.Time.RealTimeAsDouble + tapped.Command.Seconds;
        }
        if (_waitUntil is { } until)
        {
            // Real time, so a script keeps going while the game's clock is paused.
            if (World.Time.RealTimeAsDouble + 1e-6 < until) return true;
            _waitUntil = null;
        }
        if (_tapping is { } tapping)
        {
            try
            {
                if (TapAgain(tapping.Command, tapping.Taps)) return true;
            }
            catch (ScriptException e)
            {
                Fail(e.Message);
                return false;
            }
        }
        while (_next < _script.Commands.Count)
        {
            var c = _script.Commands[_next++];
            try
            {
                if (Execute(c)) return true;
            }
            catch (ScriptException e)
            {
                Fail(e.Message);
                return false;
            }
            if (Finished) return false;
        }
        Finished = true;
        return false;
    }

    /// <summary>Carries out one command; true when it needs the coming frame.</summary>
    private bool Execute(ScriptCommand c)
    {
        switch (c.Kind)
        {
            case ScriptCommandKind.Wait:
                if (c.Seconds <= 0) return false;
                _waitUntil = World.Time.RealTimeAsDouble + c.Seconds;
                return true;
            case ScriptCommandKind.Tap:
                Pointer(c, ReferenceFrame.ToScreen(World.Screen, c.Point), down: true, up: true);
                return true;
            case ScriptCommandKind.Press:
                Pointer(c, ReferenceFrame.ToScreen(World.Screen, c.Point), down: true, up: false);
                return true;
            case ScriptCommandKind.Release:
                Pointer(c, ReferenceFrame.ToScreen(World.Screen, c.Point), down: false, up: true);
                return true;
            case ScriptCommandKind.Move:
                World.Input.Enqueue(new PointerEvent(PointerKind.Move, ReferenceFrame.ToScreen(World.Screen, c.Point)));
                return true;
            case ScriptCommandKind.Wheel:
                World.Input.Enqueue(new PointerEvent(PointerKind.Scroll, ReferenceFrame.ToScreen(World.Screen, c.Point), Scroll: c.Amount));
                return true;
            case ScriptCommandKind.TapObject:
            case ScriptCommandKind.PressObject:
            case ScriptCommandKind.ReleaseObject:
            {
                var at = ObjectLocator.ScreenPointOf(World, c.Argument)
                         ?? throw new ScriptException($"{_script.FileName}:{c.Line}: no active, visible object named '{c.Argument}'");
                Pointer(c, at, down: c.Kind != ScriptCommandKind.ReleaseObject, up: c.Kind != ScriptCommandKind.PressObject);
                return true;
            }
            case ScriptCommandKind.TapUntilGone:
                return TapAgain(c, 0);
            case ScriptCommandKind.Hover:
                World.Input.HoverPosition = ReferenceFrame.ToScreen(World.Screen, c.Point);
                return true;
            case ScriptCommandKind.HoverObject:
                World.Input.HoverPosition = ObjectLocator.ScreenPointOf(World, c.Argument)
                    ?? throw new ScriptException($"{_script.FileName}:{c.Line}: no active, visible object named '{c.Argument}'");
                return true;
            case ScriptCommandKind.Key:
                World.Input.EnqueueKey(c.Argument);
                GameTrace.Report(World, "key", new { name = c.Argument });
                return true;
            case ScriptCommandKind.Screenshot:
                if (!_host.CanTakeScreenshots)
                    throw new ScriptException($"{_script.FileName}:{c.Line}: screenshot needs a window (not available in headless mode)");
                _host.RequestScreenshot(c.Argument);
                return true;
            case ScriptCommandKind.Quit:
                Finished = true;
                return false;
            default:
                throw new ScriptException($"{_script.FileName}:{c.Line}: command {c.Kind} is not supported");
        }
    }

    /// <summary>
    /// One round of "tap-until-gone": a tap on the object while it is there, then the command's time
    /// before it looks again; false once it is gone (after at least one tap).
    /// </summary>
    private bool TapAgain(ScriptCommand c, int taps)
    {
        var at = ObjectLocator.ScreenPointOf(World, c.Argument);
        if (at == null)
        {
            _tapping = null;
            if (taps == 0) throw new ScriptException($"{_script.FileName}:{c.Line}: no active, visible object named '{c.Argument}'");
            return false;
        }
        if (taps >= TapUntilGoneLimit)
        {
            _tapping = null;
            throw new ScriptException($"{_script.FileName}:{c.Line}: '{c.Argument}' is still there after {TapUntilGoneLimit} taps");
        }
        Pointer(c, at.Value, down: true, up: true);
        _tapping = (c, taps + 1);
        _tapWaitDue = true;
        return true;
    }

    private void Pointer(ScriptCommand c, Vector2 screen, bool down, bool up)
    {
        if (down)
        {
            TapProbe.Trace(World, down && up ? "tap" : "press", screen);
            World.Input.Enqueue(new PointerEvent(PointerKind.Down, screen));
        }
        else
        {
            TapProbe.Trace(World, "release", screen);
        }
        if (up) World.Input.Enqueue(new PointerEvent(PointerKind.Up, screen));
    }

    private void Fail(string message)
    {
        Error = message;
        ExitCode = 2;
        Finished = true;
    }
}
