/*
 * Checks that Lua scripts can fill the console's user window through Core.Console. Each test
 * starts the console with a JSON configuration, runs Lua in the BoundState, then reads the
 * window's sections back from the controller. The console, its host factory, PlayerPrefs and the
 * screen size are static, so the constructor sets them up and Dispose shuts the console down
 * before it puts the factory back.
 */
using Core.Log;
using Engine;
using Framework.Tests.Scripting.Binding;
using CoreConsole = Core.Console;

namespace Framework.Tests.DevConsole;

/// <summary>Scripts give the console's user window their data through Core.Console.</summary>
public class ConsoleScriptInfoTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly BoundState s = new();
    /// <summary>
    /// Keeps the factory found at construction, so that Dispose can hand it on to later tests.
    /// </summary>
    private readonly Func<int, IConsoleHost> before = CoreConsole.CreateHost;

    public ConsoleScriptInfoTests()
    {
        PlayerPrefs.DeleteAll();
        Screen.SetSize(1334, 750);
        CoreConsole.Shutdown();
        CoreConsole.CreateHost = ConsoleController.WithView;
    }

    public void Dispose()
    {
        CoreConsole.Shutdown();
        CoreConsole.CreateHost = before;
        s.Dispose();
        PlayerPrefs.DeleteAll();
        world.Dispose();
    }

    /// <summary>
    /// Needs a started console whose host is a ConsoleController; the window is looked up anew on
    /// each call.
    /// </summary>
    private static ConsoleController.CustomWindow Custom()
        => (ConsoleController.CustomWindow)((ConsoleController)CoreConsole.Host!).GetCustomDisplay();

    [Fact]
    public void UserInformationAndSectionsComeFromLuaAndLeaveWithRemove()
    {
        // Before the console runs, the calls do nothing and fail nothing.
        s.Do("Core.Console.AddUserInfo(function(map) map:Add('early', 1) end)");
        CoreConsole.Startup("{\"userInfoRefreshInterval\": 2}", null);
        Assert.Equal(2f, Custom().Sections[0].refreshInterval);
        Assert.Contains("Tip:", Custom().Sections[0].ToString());

        s.Do(@"
            user = function(map) map:Add('Player', 'Ann'); map:Add('Level', 3) end
            Core.Console.AddUserInfo(user)
            Core.Console.AddUserInfo(user)
            Core.Console.AddCustomItem(Core.Log.ConsoleItemInfo.New('Quests', function(map) map:Add('open', 2) end, true, 0))
            Core.Console.AddCustomItem(Core.Log.ConsoleItemInfo.New('User Information', nil, false, 0))");
        var custom = Custom();
        // The script's own item titled User Information is not listed: that title belongs to the
        // built-in first section.
        Assert.Equal(new[] { "User Information", "Quests" }, custom.Sections.Select(x => x.title));
        Assert.Equal("Player:Ann\nLevel:3\n", custom.Sections[0].ToString());
        Assert.Equal("<color=#8BDE00>open:</color>2\n", custom.Sections[1].Text);

        // One removal brings the tip back although the same function was added twice.
        s.Do("Core.Console.RemoveUserInfo(user)");
        Assert.Equal("Tip::You can add user data to display here\n", custom.Sections[0].ToString());
    }

    [Fact]
    public void AFailingUserCallbackIsAScriptErrorAtTheFormattingThatCalledIt()
    {
        CoreConsole.Startup("{}", null);
        s.Do("Core.Console.AddUserInfo(function(map) error('no data yet') end)");
        var e = Assert.ThrowsAny<Exception>(() => Custom().Sections[0].ToString());
        Assert.Contains("no data yet", e.ToString());
    }
}
