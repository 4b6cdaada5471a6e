/*
 * Checks what cloning an object does to its component fields, its children and its wake-up. Row
 * holds references of different kinds, plus a counter raised in Awake that shows whether a copy
 * has woken. One test clones an active template under a parent, the other a hidden template that
 * wakes once it is shown.
 */
using System.Numerics;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Tests.Engine;

public class CloneTests
{
    private sealed class Row : Behaviour
    {
        public Marker? label;
        public List<Marker> parts = new();
        public Marker? outside;
        public int awakeCount;
        protected override void Awake() => awakeCount++;
    }

    [Fact]
    public void A_copy_points_at_its_own_children_and_keeps_outside_references()
    {
        var world = new World();
        var container = world.CreateObject("container").transform;
        var outside = world.CreateObject("outside").AddComponent<Marker>();
        var template = world.CreateObject("row");
        template.transform.SetParent(container);
        template.transform.localPosition = new Vector3(0, -40, 0);
        var row = template.AddComponent<Row>();
        var labelObject = world.CreateObject("label");
        labelObject.transform.SetParent(template.transform);
        var label = labelObject.AddComponent<Marker>();
        label.id = "template label";
        // The label is inside the cloned tree, both as a field and as a list entry, so those
        // references must move to the copy's label. The marker in "outside" is not in the tree and
        // must stay shared.
        row.label = label;
        row.parts.Add(label);
        row.outside = outside;

        var copy = world.Run(() => EngineObject.Instantiate(template, container))!;
        var copyRow = copy.GetComponent<Row>()!;
        var copyLabel = copy.transform.Find("label")!.GetComponent<Marker>()!;

        Assert.NotSame(row, copyRow);
        Assert.Same(copyLabel, copyRow.label);
        Assert.Equal("template label", copyLabel.id);
        Assert.Same(copyLabel, Assert.Single(copyRow.parts));
        // The copy needs a list of its own; with a shared one, remapping its entry would also
        // change the template's.
        Assert.Same(label, Assert.Single(row.parts));
        Assert.Same(outside, copyRow.outside);
        Assert.Same(container, copy.transform.parent);
        Assert.Equal(new Vector3(0, -40, 0), copy.transform.localPosition);
        Assert.Equal(row.awakeCount + 1, copyRow.awakeCount); // field values are copied, then the copy wakes
        // The copy is added after the template among the container's children.
        Assert.Equal(new[] { template, copy }, container.Children.Select(c => c.gameObject));
    }

    [Fact]
    public void A_copy_of_a_hidden_object_is_hidden_and_not_awake()
    {
        var world = new World();
        var template = world.CreateObject("row");
        var row = template.AddComponent<Row>();
        template.SetActive(false);
        var copy = world.Clone(template);
        Assert.False(copy.activeSelf);
        // The count was copied along with the other fields, so equal numbers mean the copy's own
        // Awake has not run. Showing the copy then adds exactly one.
        Assert.Equal(row.awakeCount, copy.GetComponent<Row>()!.awakeCount);
        copy.SetActive(true);
        Assert.Equal(row.awakeCount + 1, copy.GetComponent<Row>()!.awakeCount);
    }
}
