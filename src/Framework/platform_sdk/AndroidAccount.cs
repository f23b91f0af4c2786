using Engine;

namespace Core.SDK;

/// <summary>The activity that wraps the account and payment aggregator.</summary>
internal static class AndroidActivity
{
    /// <summary>Reads the player class's "currentActivity"; the class handle is released also when reading fails.</summary>
    public static JavaObject? Current()
    {
        using var player = new JavaClass(JavaBridge.PlayerClassName);
        return player.GetStatic<JavaObject>("currentActivity");
    }

    public static JavaObject Require(JavaObject? activity)
        => activity ?? throw new JavaException("No current Android activity");
}

/// <summary>Account requests as calls on the Android activity.</summary>
public sealed class AndroidAccount : IAccount
{
    private JavaObject? curActivity;

    public void Initial() => curActivity = AndroidActivity.Current();

    public void Login() => AndroidActivity.Require(curActivity).Call("Login");

    public void Logout() => AndroidActivity.Require(curActivity).Call("Logout");

    public void SwitchAccount() => AndroidActivity.Require(curActivity).Call("SwitchAccount");

    public void Pay(string param) => AndroidActivity.Require(curActivity).Call("Pay", param);

    public void SubmitInfo(string param) => AndroidActivity.Require(curActivity).Call("SubmitInfo", param);
}
