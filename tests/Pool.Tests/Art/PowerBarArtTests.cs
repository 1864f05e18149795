using Pool.Game.Art;

namespace Pool.Tests.Art;

public sealed class PowerBarArtTests
{
    [Fact]
    public void The_rail_is_painted_on_its_shadow_with_room_for_it_all_round()
    {
        var rail = PowerBarArt.Rail;
        var t = rail.texture;
        int mid = t.width / 2;
        // The rail itself is opaque to its edge; beside it the soft dark shadow shows, fading out towards the picture's edge.
        Assert.Equal(1f, t.GetPixel(mid, t.height / 2).a, 2);
        var beside = t.GetPixel(8, t.height / 2);
        Assert.InRange(beside.a, 0.05f, 0.9f);
        Assert.True(beside.r < 0.05f && beside.g < 0.05f && beside.b < 0.05f, $"the shadow shows {beside}");
        Assert.True(t.GetPixel(0, t.height / 2).a < beside.a);
        // The rail keeps its size on the table: the shadow's room is added round it.
        Assert.True(rail.size.X > PowerBarArt.RailSize.X && rail.size.Y > PowerBarArt.RailSize.Y);
        Assert.Equal(rail.size.X - PowerBarArt.RailSize.X, rail.size.Y - PowerBarArt.RailSize.Y, 3);
        Assert.Equal(0.5f, rail.pivot.X);
    }

    [Fact]
    public void The_glow_and_the_handle_are_painted_at_their_sizes()
    {
        Assert.Equal(PowerBarArt.RailSize.X, PowerBarArt.Glow.size.X, 2);
        Assert.Equal(PowerBarArt.RailSize.Y, PowerBarArt.Glow.size.Y, 2);
        Assert.Equal(PowerBarArt.HandleSize.X, PowerBarArt.Handle.size.X, 2);
        Assert.True(PowerBarArt.Glow.texture.Pixels.Length > 0 && PowerBarArt.Handle.texture.Pixels.Length > 0);
    }
}
