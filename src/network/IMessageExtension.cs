using Google.Protobuf;

namespace ZorCommon.Network;

/// <summary>A game message that knows its dispatch id and name.</summary>
public interface IMessageExtension : IMessage
{
    /// <summary>The message id that frames the message on the wire.</summary>
    int GetMessageId();

    /// <summary>The message's name for log lines.</summary>
    string GetMessageName();
}
