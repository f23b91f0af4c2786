/*
 * Instantiates a small tree whose Holder has lists, arrays, a curve and references, and compares
 * the copy with its source. References to objects within the tree must lead to their counterparts
 * in the copy, while those leading out of it stay as they are. Finally the copy is changed to show
 * that the source shares none of that storage.
 */
namespace Engine.Tests.Presentation;

/// <summary>Copies of scene objects own their lists, arrays and saved records, with references into the copied tree.</summary>
public class CopiedRecordsTests
{
    [Serializable]
    public sealed class Slot
    {
        public string name = string.Empty;
        public Transform? point;
        /// <summary>
        /// The source sets this to 9, yet the copy is expected to have 5: the value is not carried
        /// over, and the initializer supplies it.
        /// </summary>
        [NonSerialized] public int runtimeOnly = 5;
    }

    public sealed class Holder : MonoBehaviour
    {
        public List<Slot> slots = new();
        public ParticleSystem?[] parts = Array.Empty<ParticleSystem?>();
        public int[] numbers = Array.Empty<int>();
        public AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        public Transform? outside;
    }

    public CopiedRecordsTests() => _ = new EngineLoop(new ManualClock());

    [Fact]
    public void ACopyOwnsItsRecordsAndPointsIntoItself()
    {
        var outside = new GameObject("Outside").transform;
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform, false);
        var ps = child.AddComponent<ParticleSystem>();
        var h = root.AddComponent<Holder>();
        h.slots.Add(new Slot { name = "a", point = child.transform, runtimeOnly = 9 });
        // The null entry checks that an empty array slot keeps its place in the copy.
        h.parts = new ParticleSystem?[] { ps, null };
        h.numbers = new[] { 1, 2 };
        h.outside = outside;

        var copy = EngineObject.Instantiate(root).GetComponent<Holder>()!;
        var copyChild = copy.transform.Find("Child")!;
        Assert.NotSame(h.slots, copy.slots);
        Assert.NotSame(h.slots[0], copy.slots[0]);
        Assert.Same(copyChild, copy.slots[0].point);
        Assert.Equal(("a", 5), (copy.slots[0].name, copy.slots[0].runtimeOnly));
        Assert.Same(copyChild.GetComponent<ParticleSystem>(), copy.parts[0]);
        Assert.Null(copy.parts[1]);
        // Outside is not below Root, so there is no counterpart and both holders refer to the same
        // transform.
        Assert.Same(outside, copy.outside);
        Assert.NotSame(h.curve, copy.curve);
        Assert.Equal(0.5f, copy.curve.Evaluate(0.5f), 4);

        // Writing through the copy would show up in the source if the array or the list were
        // shared.
        copy.numbers[0] = 7;
        copy.slots.Clear();
        Assert.Equal(new[] { 1, 2 }, h.numbers);
        Assert.Single(h.slots);
        Assert.Same(child.transform, h.slots[0].point);
    }
}
