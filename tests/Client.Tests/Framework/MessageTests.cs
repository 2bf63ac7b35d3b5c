/*
 * Pins the three-line text form of a Message and which of its parts are null after construction
 * and after SetDefault.
 */
using FrameworkX;

namespace Velmoranth.Client.Tests.Framework;

public sealed class MessageTests
{
    /// <summary>
    /// A null body or type prints as "null", but a null name prints as nothing; an empty type stays
    /// empty, so it differs from null.
    /// </summary>
    [Theory]
    [InlineData("A", null, null, "Notification Name: A\nBody:null\nType:null")]
    [InlineData("SET_BLOOM", true, null, "Notification Name: SET_BLOOM\nBody:True\nType:null")]
    [InlineData("ENTITY_MOVE_TO", "1,0,2", "1_5", "Notification Name: ENTITY_MOVE_TO\nBody:1,0,2\nType:1_5")]
    [InlineData(null, null, "", "Notification Name: \nBody:null\nType:")]
    public void ToString_gives_name_body_and_type_lines(string? name, object? body, string? type, string expected)
    {
        Assert.Equal(expected, new Message(name, body, type).ToString());
    }

    [Fact]
    public void Short_constructors_leave_the_missing_parts_empty_and_SetDefault_clears_all()
    {
        var m = new Message("N", 5);
        Assert.Null(m.Type);
        Assert.Null(new Message("N").Body);

        // Fills the last empty part, so that SetDefault has three values to clear.
        m.Type = "t";
        m.SetDefault();

        Assert.Equal((null, null, null), (m.Name, m.Body, m.Type));
    }
}
