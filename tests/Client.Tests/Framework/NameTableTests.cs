/*
 * Reads the message name tables by reflection and compares constant names with their values, so a
 * mistyped or duplicated entry fails here.
 */
using System.Reflection;
using FrameworkX;

namespace Velmoranth.Client.Tests.Framework;

public sealed class NameTableTests
{
    /// <summary>
    /// IsLiteral keeps const fields and drops static readonly ones; the cast throws if a constant
    /// is not a string.
    /// </summary>
    private static List<(string Name, string Value)> Constants(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .Select(f => (f.Name, (string)f.GetRawConstantValue()!))
            .ToList();

    [Fact]
    public void Interface_message_names_equal_their_constants()
    {
        var names = Constants(typeof(InterfaceMessageName));

        // Adding or removing a constant means changing this count too.
        Assert.Equal(47, names.Count);
        Assert.All(names, n => Assert.Equal(n.Name, n.Value));
    }

    [Fact]
    public void Entity_message_names_equal_their_constants_but_one()
    {
        var names = Constants(typeof(EntityMessageName));

        Assert.Equal(142, names.Count);
        Assert.Equal(names.Count, names.Select(n => n.Value).Distinct().Count());
        // As the values are distinct, no other constant can hold ENTITY_SET_RENDER_QUALITY.
        Assert.Equal([("ENTITY_RESET_RENDER_QUALITY", "ENTITY_SET_RENDER_QUALITY")], names.Where(n => n.Name != n.Value));
        Assert.Equal("TEST_MEPTY", names[0].Value);
        Assert.Equal("IOS_CIRCLEPANEL_STATE", names[^1].Value);
    }
}
