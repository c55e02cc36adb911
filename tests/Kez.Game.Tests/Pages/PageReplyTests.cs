/*
 * Checks PageReply, which reads a server reply from JSON into a command, its arguments, a popup
 * text and page data. Read returns null unless the text is one well-formed object; beyond that,
 * odd values are tolerated. Arguments stay raw on the reply until Number or Integer converts them,
 * and when command_x is an array it is also read into dungeon blocks.
 */
using System.Numerics;
using Kez.Game.Pages;

namespace Kez.Game.Tests.Pages;

public class PageReplyTests
{
    [Fact]
    public void A_reply_reads_its_command_arguments_sound_message_and_page()
    {
        var reply = PageReply.Read("""
            {"status":"ok","command":"teleport","command_x":12.5,"command_y":"3","command_sound":"coins",
             "popup":"Т#Текст","pagedata":["300|200","textmoney|x^0",7]}
            """)!;
        Assert.True(reply.IsOk);
        Assert.Equal("teleport", reply.Command);
        // Number takes a JSON number or a numeric string, and gives 0 for the missing command_z.
        Assert.Equal((12.5f, 3f, 0f), (PageReply.Number(reply.X), PageReply.Number(reply.Y), PageReply.Number(reply.Z)));
        Assert.Null(reply.Z);
        Assert.Equal("coins", reply.CommandSound);
        Assert.Equal("Т#Текст", reply.Popup);
        Assert.Equal(["300|200", "textmoney|x^0", "7"], reply.PageData!);
    }

    [Fact]
    public void Dungeon_blocks_are_read_in_order_and_other_elements_left_out()
    {
        // The bare 5 is not an object, so it is left out and counted in SkippedBlocks. The block
        // named stairs has no coordinates, and its position and rotation become zero.
        var reply = PageReply.Read("""
            {"command":"dungeon","command_id":3,"command_x":[
              {"name":"hall","position_x":1,"position_y":"2","position_z":3.5,"rotation_x":0,"rotation_y":90,"rotation_z":0},
              5,
              {"name":"stairs"}]}
            """)!;
        Assert.True(reply.HasX);
        Assert.Equal(
            [new DungeonBlock("hall", new Vector3(1, 2, 3.5f), new Vector3(0, 90, 0)), new DungeonBlock("stairs", Vector3.Zero, Vector3.Zero)],
            reply.Blocks!);
        Assert.Equal(1, reply.SkippedBlocks);
        Assert.Equal(3, PageReply.Integer(reply.Id));
        Assert.Equal("", reply.Status);
    }

    [Fact]
    public void An_empty_block_array_is_present_and_empty()
    {
        var reply = PageReply.Read("""{"command":"dungeon","command_id":1,"command_x":[]}""")!;
        Assert.True(reply.HasX);
        Assert.Empty(reply.Blocks!);
    }

    /// <summary>
    /// A cut-off object and a repeated key are refused as well, not just text of another kind.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"status\":\"ok\"")]
    [InlineData("{\"status\":\"ok\",\"status\":\"error\"}")]
    [InlineData("not json")]
    public void A_reply_that_is_not_one_JSON_object_does_not_read(string text) => Assert.Null(PageReply.Read(text));

    /// <summary>
    /// A null or an object in command_x counts as absent. The text abc counts as present, although
    /// Integer still turns it into 0, so HasX is what tells the two cases apart.
    /// </summary>
    [Theory]
    [InlineData("{\"command_x\":null}", false)]
    [InlineData("{\"command_x\":{}}", false)]
    [InlineData("{\"command_x\":\"abc\"}", true)]
    public void Absent_and_unreadable_values(string text, bool present)
    {
        var reply = PageReply.Read(text)!;
        Assert.Equal(present, reply.HasX);
        Assert.Equal(0, PageReply.Integer(reply.X));
        Assert.Null(reply.PageData);
    }

}
