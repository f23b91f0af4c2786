/*
 * Drives engine components and system information from Lua through the generated bindings, with
 * each script returning one string that C# compares.
 */
namespace Framework.Tests.Scripting.Binding;

public class EngineComponentBindingTests
{
    [Fact]
    public void ScriptsDriveAnAnimatorAndReadBoxCollidersThroughTheirBase()
    {
        using var s = new BoundState();
        // The values are read back from the engine, not from Lua variables. 2.5 is exact in single
        // precision, so it prints unchanged, and same == box requires that fetching the component
        // again gives an equal object.
        Assert.Equal("true 2.5 7 true true", s.Do<string>("""
            local go = Engine.GameObject.New("actor")
            local anim = go:AddComponent(typeof(Engine.Animator))
            anim:SetBool("run", true)
            anim:SetFloat("speed", 2.5)
            anim:SetInteger("step", 7)
            local box = go:AddComponent(typeof(Engine.BoxCollider))
            box.size = Vector3.New(2, 3, 4)
            box.isTrigger = true
            local same = go:GetComponent(typeof(Engine.BoxCollider))
            return tostring(anim:GetBool("run")) .. " " .. anim:GetFloat("speed") .. " " .. anim:GetInteger("step")
              .. " " .. tostring(same == box) .. " " .. tostring(same.isTrigger and same.size.y == 3)
            """));
    }

    [Fact]
    public void ScriptsReadTheMachinesFacts()
    {
        using var s = new BoundState();
        // The count must cross as a whole number, since Lua joins it into the text without a
        // decimal part.
        Assert.Equal($"{Environment.ProcessorCount} PC", s.Do<string>(
            "return Engine.SystemInfo.processorCount .. ' ' .. Engine.SystemInfo.deviceModel"));
        Assert.NotEmpty(s.Do<string>("return tostring(Engine.SystemInfo.deviceType)"));
    }
}
