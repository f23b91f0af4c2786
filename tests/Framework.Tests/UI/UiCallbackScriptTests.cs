using Gui.Sources;
using Framework.Tests.Foundation;
using Gui;
using LuaBridge;

namespace Framework.Tests.UI;

/// <summary>
/// The UI package's callback types as a script builds them, through the generated bindings: each Lua function is
/// called with the package's arguments, and one taken out of a combined callback with "-" is no longer called.
/// </summary>
public class UiCallbackScriptTests : IDisposable
{
    // Two item components that differ by width, so a row shows which one each item is made of.
    private const string Package = """
        { "name": "T", "components": [
          { "name": "Small", "width": 10, "height": 10 },
          { "name": "Big", "width": 30, "height": 10 },
          { "name": "Rows", "width": 40, "height": 25, "children": [
            { "kind": "list", "name": "list", "width": 40, "height": 25, "overflow": "Scroll", "defaultItem": "ui://T/Small" } ] } ] }
        """;

    private readonly TestWorld world = new();
    private readonly LuaState lua;

    public UiCallbackScriptTests()
    {
        // A UI host left by an earlier test would keep its kinds registered in its own eyes after the world's reset.
        if (Core.UI.FGUIManager.HasInstance) Core.UI.FGUIManager.Instance.Dispose();
        var (desc, _) = UiPanelCompiler.Compile(Package, "T", world.Dir);
        UiPackage.AddPackage(desc, "T", (string n, string e, Type t, out DestroyMethod d) => { d = DestroyMethod.None; return null; });
        lua = BoundLua.Start();
        lua.DoString("log = {} function note(s) log[#log + 1] = s end");
    }

    public void Dispose()
    {
        lua.Dispose();
        UiPackage.RemoveAllPackages();
        if (Core.UI.FGUIManager.HasInstance) Core.UI.FGUIManager.Instance.Dispose();
        world.Dispose();
    }

    private string Log() => lua.DoString<string>("local s = table.concat(log, ' ') log = {} return s");

    private static void Advance(params float[] steps)
    {
        foreach (float dt in steps) Timers.Advance(dt);
    }

    [Fact]
    public void ANilFromAChildLookupThatFoundNothingNamesTheComponentAndTheChildWhenItIsAdded()
    {
        lua["rows"] = UiPackage.CreateObject("T", "Rows");
        lua["holder"] = new PanelWidget();
        Assert.True(lua.DoString<bool>("return rows:GetChild('lsit') == nil"));
        var e = Assert.Throws<LuaException>(() => lua.DoString("holder:AddChild(rows:GetChild('lsit'))"));
        Assert.Contains("was given nil as the child to add; the last child asked for and not found is \"lsit\" of component \"Rows\" of package \"T\"", e.Message);
        // A child that exists is added as before.
        lua.DoString("holder:AddChild(rows:GetChild('list'))");
        Assert.Equal(1.0, lua.DoString("return holder.numChildren"));
    }

    [Fact]
    public void AProviderChoosesEachItemsComponentAndTheRendererFillsIt()
    {
        lua.DoString("""
            list = Gui.ListWidget.New()
            list.defaultItem = "ui://T/Small"
            function pick(i) note("p" .. i) if i % 2 == 1 then return "ui://T/Big" end end
            list.itemProvider = Gui.ListItemProvider(pick)
            list.itemRenderer = function(i, item) item.name = "n" .. i end
            function row()
              local out = {}
              for i = 0, list.numChildren - 1 do
                local c = list:GetChildAt(i)
                out[#out + 1] = c.name .. "=" .. c.width
              end
              return table.concat(out, " ")
            end
            list.numItems = 4
            """);
        Assert.Equal("p0 p1 p2 p3", Log());
        Assert.Equal("n0=10 n1=30 n2=10 n3=30", lua.DoString<string>("return row()"));

        // Back to the pool and out again: each index gets a pooled item of its own component.
        lua.DoString("list.numItems = 0 list.itemProvider = function(i) if i < 2 then return 'ui://T/Big' end end list.numItems = 3");
        Assert.Equal("n0=30 n1=30 n2=10", lua.DoString<string>("return row()"));
        // A provider that changes its mind swaps the item in place.
        lua.DoString("list.itemProvider = function(i) return i == 1 and 'ui://T/Small' or 'ui://T/Big' end list.numItems = 3");
        Assert.Equal("n0=30 n1=10 n2=30", lua.DoString<string>("return row()"));

        // Taken out with "-", the provider is no longer asked: new items are the default item.
        lua.DoString("list.itemProvider = Gui.ListItemProvider(pick) list.itemProvider = list.itemProvider - pick list.numItems = 5");
        Assert.Equal("", Log());
        Assert.Equal("n0=30 n1=10 n2=30 n3=10 n4=10", lua.DoString<string>("return row()"));
    }

    [Fact]
    public void AVirtualListAsksTheProviderForTheRowsInViewAndAgainOnARefresh()
    {
        lua.DoString("""
            list = Gui.UiPackage.CreateObject("T", "Rows"):GetChild("list")
            big = {}
            list.itemProvider = function(i) note("p" .. i) if big[i] then return "ui://T/Big" end end
            list.itemRenderer = function(i, item) item.name = "n" .. i end
            list:SetVirtual()
            list.numItems = 100
            function rows()
              list:EnsureBoundsCorrect()
              local out = {}
              for i = 0, list.numChildren - 1 do
                local c = list:GetChildAt(i)
                out[#out + 1] = c.name .. "=" .. c.width
              end
              table.sort(out)
              return table.concat(out, " ")
            end
            """);
        // Rows of 10 in a view of 25: the first three exist.
        Assert.Equal("n0=10 n1=10 n2=10", lua.DoString<string>("return rows()"));
        Assert.Equal("p0 p1 p2", string.Join(' ', Log().Split(' ').Order()));
        lua.DoString("big[1] = true list:RefreshVirtualList()");
        Assert.Equal("n0=10 n1=30 n2=10", lua.DoString<string>("return rows()"));
    }

    [Fact]
    public void TweenCallbacksGetTheTweenerAndACustomEaseShapesTheValue()
    {
        lua.DoString("""
            local function start(t) note("start") end
            local function dropped(t) note("dropped") end
            tw = Gui.Tween.To(0, 10, 1)
            tw:SetCustomEase(function(t) return t * t end)
            tw:OnStart(Gui.TweenCallback1(start))
            tw:OnUpdate(Gui.TweenCallback1(function(t) note(string.format("%.2f", t.currentValue.x)) end) + dropped - dropped)
            tw:OnComplete(function(t) note("done " .. t.totalDuration) end)
            Gui.Tween.DelayedCall(0.75, Gui.TweenCallback(function(...) note("later" .. select("#", ...)) end))
            """);
        Advance(0.5f, 0.5f, 0.5f);
        // (0.5)² of 10 at half time; the delayed call, due in the same advance as the end, gets no arguments.
        Assert.Equal("start 2.50 10.00 done 1 later0", Log());
    }

    [Fact]
    public void TransitionHooksRunAtTheirLabelsAndThePlayCompleteCallbackAtTheEnd()
    {
        lua.DoString("""
            panel = Gui.PanelWidget.New()
            t = Gui.Transition.New("show")
            panel:AddTransition(t)
            t:AddLabel("half", 0.5)
            t:AddLabel("end", 1)
            local function gone() note("gone") end
            t:SetHook("half", Gui.Transition.TransitionHook(function() note("half") end) + gone - gone)
            t:SetHook("end", function() note("end") end)
            t:Play(Gui.Transition.PlayCompleteCallback(function(...) note("complete" .. select("#", ...)) end))
            """);
        Advance(0.25f);
        Assert.Equal("", Log());
        Advance(0.5f, 0.5f);
        Assert.Equal("half end complete0", Log());

        // A hook removed with nil stays silent on the next play; an unknown label is refused and changes nothing.
        var e = Assert.ThrowsAny<Exception>(() => lua.DoString("t:SetHook('nope', function() note('nope') end)"));
        Assert.Contains("transition show has no label \"nope\"", e.Message);
        lua.DoString("t:SetHook('half', nil) t:Play()");
        Advance(0.5f, 0.6f, 0.1f);
        Assert.Equal("end", Log());
    }

    [Fact]
    public void EventCallbacksWithAndWithoutContextAndTheAsyncCreation()
    {
        lua.DoString("""
            w = Gui.Widget.New()
            w.name = "button"
            local function plain() note("plain") end
            local function ctx(c) note("ctx " .. c.type .. " " .. c.sender.name .. " " .. tostring(c.data)) end
            w.onClick:Add(Gui.EventCallback0(plain))
            w.onClick:Add(Gui.EventCallback1(ctx))
            w.onClick:Call(7)
            w.onClick:Remove(Gui.EventCallback0(plain))
            w.onClick:Call(8)
            Gui.UiPackage.CreateObjectAsync("T", "Big", Gui.CreateObjectCallback(function(result) note("made " .. result.width) end))
            Gui.UiPackage.CreateObjectAsync("T", "None", function(result) note("none " .. tostring(result)) end)
            """);
        Assert.Equal("plain ctx onClick button 7 ctx onClick button 8", Log());
        Advance(0.1f);
        Assert.Equal("made 30 none nil", Log());
    }
}
