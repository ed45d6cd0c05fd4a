/*
 * Checks the component tables that ComponentTypes returns for an assembly. One test compares each
 * named assembly's table with reflection and expects no difference. The other takes an assembly
 * whose table is null and shows that parsed scene data still creates the component and sets its
 * fields.
 */
using Shell.Tests.UI;

namespace Shell.Tests.Startup;

public sealed class ComponentTableTests
{
    public static TheoryData<string> Assemblies => new() { "Shell", "Platform" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void The_generated_table_matches_reflection_for_every_component_type(string assembly)
    {
        var asm = AppDomain.CurrentDomain.Load(assembly);
        var (differences, reflective) = ComponentTableCheck.Compare(asm);
        Assert.Empty(differences);
        Assert.Empty(reflective);
        Assert.True(ComponentTypes.TableOf(asm)!.Complete);
    }

    [Fact]
    public void Components_of_an_assembly_built_without_the_generator_are_built_through_reflection()
    {
        using var f = new StartupFixture();
        Assert.Null(ComponentTypes.TableOf(typeof(CellMark).Assembly));
        var go = SceneData.Parse("""{ "name": "C", "components": [ { "type": "CellMark", "fields": { "value": 4, "enabled": false } } ] }""").Instantiate()[0];
        var mark = go.GetComponent<CellMark>()!;
        Assert.Equal((4, false), (mark.value, mark.enabled));
        // Neither member has generated access, so the 4 and false checked above were written
        // through reflection.
        Assert.False(SerializedMembers.Find(typeof(CellMark), "value")!.IsGenerated);
        Assert.False(SerializedMembers.Find(typeof(CellMark), "enabled")!.IsGenerated);
    }
}
