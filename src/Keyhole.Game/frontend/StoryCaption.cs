using Keyhole.Engine;

namespace Keyhole.Game.FrontEnd;

/// <summary>The caption of a story button: the story's name once it is unlocked, a placeholder until then.</summary>
public class StoryCaption : Component
{
    public SceneObject? _name;
    public SceneObject? _lockedName;

    public void Show(bool unlocked)
    {
        _name?.SetActive(unlocked);
        _lockedName?.SetActive(!unlocked);
    }
}
