/*
 * Connects both ends of the inherited queue: Push decodes a frame on the calling thread and
 * enqueues the text, and the base Update later takes out one message and passes it through
 * OnDispatch to the handler.
 */
namespace Core.Net;

/// <summary>Delivers each frame's payload as text to the remote handler.</summary>
public class JsonProtocolDispatcher : AbstractProtocolDispatcher
{
    private readonly IMessagePacker messagePacker;
    private readonly IRemoteHandler remoteHandler;

    public JsonProtocolDispatcher(IMessagePacker messagePacker, IRemoteHandler remoteHandler)
    {
        this.messagePacker = messagePacker ?? throw new ArgumentNullException(nameof(messagePacker));
        this.remoteHandler = remoteHandler ?? throw new ArgumentNullException(nameof(remoteHandler));
    }

    public override void Push(LengthProtocol protocol)
    {
        // Decoded before queueing, so the queue's byte bound can count the text.
        var text = messagePacker.Deserialize<string>(protocol.GetBuffs());
        Enqueue(new MessagePackage(protocol.GetMsgId(), text));
    }

    protected override void OnDispatch(MessagePackage msg) => remoteHandler.OnReceive(msg.MsgId, msg.Content);
}
