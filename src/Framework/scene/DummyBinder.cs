/*
 * Maps names to a character's transforms through a plain list, searched in order at each call, so
 * changes to the list count at once.
 */
using Engine;

namespace Game;

/// <summary>A named attach point of a character.</summary>
[Serializable]
public class DummyInfo
{
    public string name = string.Empty;
    public Transform? dummy;

    public DummyInfo() { }

    public DummyInfo(string name, Transform? dummy)
    {
        this.name = name;
        this.dummy = dummy;
    }
}

/// <summary>The attach points of a character, found by name.</summary>
public class DummyBinder : MonoBehaviour
{
    public List<DummyInfo> dummies = new();

    public Transform? GetDummy(string name)
    {
        // The first entry with the name decides: if its transform is gone the result is null, even
        // when a later entry has the same name.
        foreach (var d in dummies)
            if (d is not null && d.name == name) return IsAlive(d.dummy) ? d.dummy : null;
        return null;
    }

    public void SetActive(bool value)
    {
        foreach (var d in dummies)
            if (d is not null && IsAlive(d.dummy)) d.dummy!.gameObject.SetActive(value);
    }
}
