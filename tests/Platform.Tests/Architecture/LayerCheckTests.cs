/*
 * Runs LayerCheck.Findings on two small fixture folders whose types call each other and compares
 * the whole list of findings, wording and order included. Each name in Cases is also the key that
 * Order turns into a layer order, so a case needs an entry in both places. A second fixture checks
 * a type split over two folders, which is reported even inside a knot.
 */
using Platform.Tests.Architecture.Fixture;
using TestSupport.Architecture;

namespace Platform.Tests.Architecture;

/// <summary>
/// The layer check of the architecture tests, on two fixture types in two folders
/// (Fixture/Lower/Floor calls Fixture/Upper/Roof from a lambda, Roof calls Floor).
/// </summary>
public class LayerCheckTests
{
    /// <summary>
    /// The header of a finding and each indented type pair under it are separate array elements. An
    /// empty array means that the order holds.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "lower below upper", ["Upward edge Lower -> Upper (layer lower uses layer upper):", "    Lower/Floor -> Upper/Roof"] },
        { "lower below upper, its call up excepted", [] },
        { "one layer", ["Cycle edge Lower -> Upper (inside layer both):", "    Lower/Floor -> Upper/Roof",
                        "Cycle edge Upper -> Lower (inside layer both):", "    Upper/Roof -> Lower/Floor"] },
        { "one layer, one edge of the cycle excepted", [] },
        { "one knot", [] },
        { "upper unplaced", ["Unplaced folder Upper: give it a layer in the order of fixture"] },
        { "a call down excepted", ["Stale exception Upper -> Lower (calls down): no upward or cyclic dependency is left there; delete its line"] },
        { "a missing edge excepted", ["Stale exception Lower -> Cellar (gone): no upward or cyclic dependency is left there; delete its line"] },
    };

    /// <summary>
    /// The two fixture edges form a cycle. "one layer" reports both of them, while excepting just
    /// Upper -&gt; Lower leaves no cycle, so the remaining edge needs no exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Finds_what_breaks_the_order(string order, string[] findings) =>
        Assert.Equal(findings, LayerCheck.Findings(typeof(Floor).Assembly, SourceTree.Path("tests", "Platform.Tests", "Architecture", "Fixture"), Order(order)));

    /// <summary>A partial type belongs to one folder: one whose files lie in two is a finding that no layer order or exception excuses.</summary>
    [Fact]
    public void Finds_a_partial_type_spread_over_two_folders() =>
        Assert.Equal(["Partial type Platform.Tests.Architecture.SpreadFixture.Beam is declared in Left and Right: keep its files in one folder"],
            LayerCheck.Findings(typeof(Floor).Assembly, SourceTree.Path("tests", "Platform.Tests", "Architecture", "SpreadFixture"),
                new LayerOrder("fixture").Knot("both", "Left", "Right")));

    /// <summary>
    /// Some cases extend another by calling Order again. The stale-exception cases start from the
    /// order whose call up is already excepted, so the stale line is the only finding left. Cellar
    /// gets a layer although the fixture has no such folder.
    /// </summary>
    private static LayerOrder Order(string name) => name switch
    {
        "lower below upper" => new LayerOrder("fixture").Layer("lower", "Lower").Layer("upper", "Upper"),
        "lower below upper, its call up excepted" => Order("lower below upper").Except("Lower", "Upper", "to be cut"),
        "one layer" => new LayerOrder("fixture").Layer("both", "Lower", "Upper"),
        "one layer, one edge of the cycle excepted" => Order("one layer").Except("Upper", "Lower", "to be cut"),
        "one knot" => new LayerOrder("fixture").Knot("both", "Lower", "Upper"),
        "upper unplaced" => new LayerOrder("fixture").Layer("lower", "Lower"),
        "a call down excepted" => Order("lower below upper, its call up excepted").Except("Upper", "Lower", "calls down"),
        "a missing edge excepted" => Order("lower below upper, its call up excepted").Layer("cellar", "Cellar").Except("Lower", "Cellar", "gone"),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };
}
