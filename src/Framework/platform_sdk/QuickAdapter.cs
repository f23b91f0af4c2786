/*
 * Receives the account SDK's callbacks and turns login and logout successes into JSON messages
 * passed to SDKProxy. A login result is parsed, checked and rewritten with the fixed channel and
 * platform, while a logout picks its message id from isSwitchAccount. The texts are masked before
 * they are logged.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace Core.SDK;

/// <summary>
/// The aggregator SDK's listener on a scene object: its Java side calls these methods with one text each. Login and
/// logout successes become messages to the scripts; the rest only reach the log.
/// </summary>
public sealed class QuickAdapter : MonoBehaviour
{
    public const string Channel = "Ruvani";
    public const string Platform = "iOS";

    public static QuickAdapter? Instance;

    /// <summary>
    /// Marks the next logout success as part of an account switch; onLogoutSuccess clears it.
    /// </summary>
    public bool isSwitchAccount;

    /// <summary>
    /// The relaxed encoder writes characters such as "+" as they are, where the default one would
    /// write an escape.
    /// </summary>
    private static readonly JsonWriterOptions Compact = new() { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    protected override void Start() => Instance = this;

    private static void Log(string format, string? msg) => Logger.WarnFormat(format, SecretMask.Mask(msg));

    public void onInitSuccess(string msg) => Log("QuickSdkListener onInitSuccess:{0}", msg);

    public void onInitFailed(string msg) => Log("QuickSdkListener onInitFailed:{0}", msg);

    public void onLoginSuccess(string msg)
    {
        Log("QuickSdkListener  onLoginSuccess:{0}", msg);
        string userNo, token;
        // A null text becomes an empty one, which Parse rejects with a JsonException, so no
        // message is sent.
        using (var doc = JsonDocument.Parse(msg ?? string.Empty))
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The login result is not a JSON object");
            userNo = StringField(doc.RootElement, "userId");
            token = StringField(doc.RootElement, "userToken");
        }
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, Compact))
        {
            writer.WriteStartObject();
            writer.WriteString("userNo", userNo);
            writer.WriteString("token", token);
            writer.WriteString("channel", Channel);
            writer.WriteString("platform", Platform);
            writer.WriteNumber("msgId", 30001);
            writer.WriteEndObject();
        }
        // Read only after the writer is disposed, since disposing flushes its pending bytes into
        // the buffer.
        SDKProxy.Instance.OnSDKMessage(System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    /// <summary>
    /// A missing field and a non-text value, such as a numeric userId, both throw, which stops the
    /// login message.
    /// </summary>
    private static string StringField(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String)
            throw new JsonException($"The login result has no text field \"{name}\"");
        return v.GetString()!;
    }

    public void onLoginFailed(string msg) => Log("QuickSdkListener onLoginFailed:{0}", msg);

    public void onLogoutSuccess(string msg)
    {
        Log("QuickSdkListener onLogoutSuccess:{0}", msg);
        // A plain logout sends 30003, one during a switch 30002. Clearing the flag makes the
        // following logout a plain one again.
        int id = 30003;
        if (isSwitchAccount)
        {
            isSwitchAccount = false;
            id = 30002;
        }
        SDKProxy.Instance.OnSDKMessage("{\"msgId\":" + id + "}");
    }

    public void onLogoutFailed(string msg) => Log("QuickSdkListener onLogoutFailed:{0}", msg);

    public void onUpdateRoleInfoSuccess(string msg) => Log("QuickSdkListener onUpdateRoleInfoSuccess:{0}", msg);

    public void onPaySuccess(string msg) => Log("QuickSdkListener onPaySuccess:{0}", msg);

    public void onPayFailed(string msg) => Log("QuickSdkListener onPayFailed:{0}", msg);

    public void onPayCancel(string msg) => Log("QuickSdkListener onPayCancel:{0}", msg);
}
