using Framework.Tests.Foundation;
using LuaBridge;

namespace Framework.Tests.UI;

/// <summary>The framework's list as a script builds and arranges it, through the generated bindings.</summary>
public class FGUIListScriptTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly LuaState lua;

    public FGUIListScriptTests()
    {
        lua = BoundLua.Start();
        lua.DoString("""
            function arrange(settings, sizes)
              local list = Core.UI.FGUIList.New()
              list:SetSize(100, 200)
              list.layout = Gui.ListLayout.FlowHorizontal
              list.columnCount = settings.columns or 0
              list.columnGap = settings.columnGap or 0
              list.lineGap = settings.lineGap or 0
              list.autoResizeItem = settings.stretch or false
              list.reverseArrange = settings.reverse
              for _, s in ipairs(sizes) do
                local item = Gui.Widget.New()
                item:SetSize(s[1], s[2])
                if s[3] then item.sourceWidth = s[3] end
                list:AddChild(item)
              end
              list:EnsureBoundsCorrect()
              local out = {}
              for i = 0, list.numChildren - 1 do
                local c = list:GetChildAt(i)
                out[#out + 1] = string.format("%g,%g,%g", c.x, c.y, c.width)
              end
              local b = list.contentBounds
              return table.concat(out, " ") .. " | " .. string.format("%g,%g", b.width, b.height)
            end
            """);
    }

    public void Dispose()
    {
        lua.Dispose();
        world.Dispose();
    }

    [Theory]
    // Two columns, rows going up from the first: 24 = row height 20 + line gap 4; content 48 + 20.
    [InlineData("reverse = true, columns = 2, lineGap = 4", "{40,20},{40,20},{40,20},{40,20},{40,20}",
        "0,0,40 40,0,40 0,-24,40 40,-24,40 0,-48,40 | 80,68")]
    // No column count: a row ends where the next item would pass the view width.
    [InlineData("reverse = true, columnGap = 10, lineGap = 4", "{40,20},{40,20},{40,30},{40,20}",
        "0,0,40 50,0,40 0,-24,40 50,-24,40 | 90,54")]
    // Without reverseArrange the list arranges as the package's own, downward.
    [InlineData("reverse = false, columns = 2, lineGap = 4", "{40,20},{40,20},{40,20}",
        "0,0,40 40,0,40 0,24,40 | 80,44")]
    // Stretched rows share the view width by designed width (22.5 rounds to even), rows going down; the content
    // height keeps the last line gap.
    [InlineData("reverse = true, stretch = true, columns = 2, columnGap = 10, lineGap = 4", "{5,20,10},{5,20,30},{5,20,10}",
        "0,0,22 32,0,68 0,24,100 | 100,48")]
    // Every designed width 0: equal shares instead of a division by zero.
    [InlineData("reverse = true, stretch = true, columns = 2, columnGap = 10", "{5,20,0},{7,20,0}",
        "0,0,45 55,0,45 | 100,20")]
    public void ReverseArrangeStacksFlowRowsUpward(string settings, string sizes, string expected)
    {
        Assert.Equal(expected, lua.DoString<string>($"return arrange({{ {settings} }}, {{ {sizes} }})"));
    }
}
