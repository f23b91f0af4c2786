/*
 * Asks for Android permissions through the current activity and tells the scripts when none is
 * outstanding. RequestPermission replaces the waiting list, the late-update handler removes
 * entries once they are granted, and both end in CheckComplete, which sends the message when the
 * list is empty.
 */
using Engine;

namespace Core.SDK;

/// <summary>
/// Permissions through the activity. The Android side does not report the user's answer, so a late-frame poll,
/// once per accumulated second, checks the permissions still waited for.
/// </summary>
public sealed class AndroidDevice : IDevice
{
    internal const string PermissionGrantedMessage = "{\"msgId\":31001}";

    private readonly List<string> needPermissions = new();
    private float keepTime;
    private readonly JavaObject? curActivity;

    public AndroidDevice()
    {
        MonoEventProxy.Instance.LateUpdateEvent += OnLateUpdate;
        curActivity = AndroidActivity.Current();
    }

    internal IReadOnlyList<string> NeedPermissions => needPermissions;

    internal void Unhook()
    {
        if (MonoEventProxy.HasInstance) MonoEventProxy.Instance.LateUpdateEvent -= OnLateUpdate;
    }

    public string? GetBundleIdentifier() => Application.identifier;

    public void RequestPermission(string[] permissions)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        needPermissions.Clear();
        foreach (var permission in permissions)
        {
            if (JavaBridge.HasUserAuthorizedPermission(permission)) continue;
            AndroidActivity.Require(curActivity).Call("RequestPermission", permission);
            needPermissions.Add(permission);
        }
        // With an empty array, or when all are already granted, the message goes out here at once,
        // without a poll.
        CheckComplete();
    }

    private void OnLateUpdate()
    {
        // Also keeps the completion message from being sent again on later frames.
        if (needPermissions.Count == 0) return;
        keepTime += Time.deltaTime;
        if (keepTime < 1f) return;
        // Subtracting keeps the remainder: 1.25 leaves 0.25 towards the next poll.
        keepTime -= 1f;
        // Counting down keeps RemoveAt from shifting entries not yet visited.
        for (int i = needPermissions.Count - 1; i >= 0; i--)
        {
            if (JavaBridge.HasUserAuthorizedPermission(needPermissions[i])) needPermissions.RemoveAt(i);
        }
        CheckComplete();
    }

    private void CheckComplete()
    {
        if (needPermissions.Count == 0) SDKProxy.Instance.OnSDKMessage(PermissionGrantedMessage);
    }
}
