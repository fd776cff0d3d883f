namespace Keyhole.Game.Stage;

/// <summary>A message of the stage: its pages in both languages. Its id is <see cref="name"/>.</summary>
[Serializable]
public partial class MessageInfo
{
    /// <summary>The message id that touch events and rooms name.</summary>
    public string name = "";
    public MessageType messageType;
    public List<string> messageListJP = [];
    public List<string> messageListEN = [];

    public MessageInfo() { }

    /// <summary>A copy that shares the page lists with the original.</summary>
    public MessageInfo(MessageInfo other)
    {
        name = other.name;
        messageType = other.messageType;
        messageListJP = other.messageListJP;
        messageListEN = other.messageListEN;
    }
}
