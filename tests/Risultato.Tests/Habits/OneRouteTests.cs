using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Risultato.Tests.Habits;

/// <summary>
/// Parts reach their collaborators one way: handed over by the builder that made them, or through the game's
/// sealed context. The old lookups (a component type's <c>In(scene)</c>, the first component of a type found
/// under an object) stay in the engine for tests only; the shipped game and front end call neither.
/// Read from the compiled assemblies' metadata, so a lookup added anywhere in their code is seen.
/// </summary>
public sealed class OneRouteTests
{
    private static readonly string[] Forbidden = { "GetComponentInChildren", "In" };

    [Theory]
    [InlineData("Risultato.Game")]
    [InlineData("Risultato")]
    public void TheShippedCodeLooksNoCollaboratorUp(string assembly)
    {
        using var stream = File.OpenRead(Path.Combine(AppContext.BaseDirectory, assembly + ".dll"));
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var calls = new List<string>();
        foreach (var handle in md.MemberReferences)
        {
            var member = md.GetMemberReference(handle);
            string name = md.GetString(member.Name);
            if (member.GetKind() == MemberReferenceKind.Method && Forbidden.Contains(name))
                calls.Add(name);
        }
        Assert.True(calls.Count == 0, $"{assembly} looks parts up by {string.Join(", ", calls.Distinct())}: hand them over from the builder");
    }
}
