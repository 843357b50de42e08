/*
 * Checks that the members JitterInternals looks up by reflection were found, and that a failed
 * lookup throws an error naming the member and the Jitter version.
 */
using System.Reflection;
using Jitter2;
using Sideways.Engine.Physics;

namespace Sideways.Engine.Tests.Physics;

/// <summary>The physics world sizes Jitter's private books by reflection: an upgrade that moves one must fail here, not run slower in silence.</summary>
public class JitterInternalsTests
{
    [Fact]
    public void EveryReflectedMember_IsFoundInTheJitterWeBuildWith()
    {
        var found = JitterInternals.Instance;
        // Picks the properties by type, so a newly added public MemberInfo property is checked
        // without editing the test.
        var members = typeof(JitterInternals).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => typeof(MemberInfo).IsAssignableFrom(p.PropertyType))
            .Select(p => (p.Name, Value: p.GetValue(found)))
            .ToList();
        // Assert.All passes on an empty list, so this count guards the filter itself.
        Assert.True(members.Count >= 25, $"only {members.Count} members listed");
        Assert.All(members, m => Assert.NotNull(m.Value));
        // A collection is no MemberInfo and slips past the filter, so it is counted here.
        Assert.Equal(5, found.SolverOrderLists.Count);
    }

    [Theory]
    [InlineData("noSuchField", null, "World.noSuchField")]
    [InlineData("arbiterPool", typeof(List<int>), "World.arbiterPool (a List`1)")]
    public void AMissingMember_StopsWithItsNameAndJittersVersion(string name, Type? type, string named)
    {
        var e = Assert.Throws<MissingMemberException>(() => JitterInternals.Field(typeof(World), name, BindingFlags.Instance | BindingFlags.NonPublic, type));
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
        Assert.Contains("Jitter2 " + JitterInternals.JitterVersion, e.Message, StringComparison.Ordinal);
        // An empty version would satisfy the check above, so its form is checked too.
        Assert.Matches(@"^\d+\.\d+\.\d+", JitterInternals.JitterVersion);
    }
}
