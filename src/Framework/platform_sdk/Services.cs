namespace Core.SDK;

/// <summary>Account and payment requests; results come back later as messages to the scripts.</summary>
public interface IAccount
{
    void Initial();
    void Login();
    void Logout();
    void SwitchAccount();
    void Pay(string param);
    void SubmitInfo(string param);
}

public interface IDevice
{
    string? GetBundleIdentifier();

    /// <summary>Asks for the permissions; {"msgId":31001} reaches the scripts once all are granted.</summary>
    void RequestPermission(string[] permissions);
}

/// <summary>The crash-report service.</summary>
public interface IBugly
{
    void Initial();
    void SetUserId(string userId);
    void SetUserSceneTag(int sceneId);
    void AddUserData(string key, string value);
    void RemoveUserData(string key);
}
