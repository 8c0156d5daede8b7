/*
 * Checks that cloning an object with a sprite display shares the sprite object itself, while the
 * copy's display can change without touching the template's.
 */
using System.Numerics;
using CouchClash.Engine.Render;

namespace CouchClash.Engine.Tests;

public class SpriteDisplayTests
{
    [Fact]
    public void A_cloned_display_shows_the_very_same_picture_and_changes_on_its_own()
    {
        var red = Sprite.Paint("red", 2, 2, (_, _) => new Rgba(1, 0, 0));
        var blue = Sprite.Paint("blue", 2, 2, (_, _) => new Rgba(0, 0, 1));
        var sim = TestWorld.With(w =>
        {
            var t = w.CreateTemplate("Tile");
            t.AddComponent<SpriteDisplay>(d =>
            {
                d.Sprite = red;
                d.Size = new Vector2(1.2f, 1.2f);
            });
        });
        var template = sim.Find("Tile");
        var copy = sim.World.Clone(template, null).Require<SpriteDisplay>();

        // Pictures are told apart by identity, so a copy must hold the template's sprite object itself.
        Assert.Same(red, copy.Sprite);
        Assert.Equal(new Vector2(1.2f, 1.2f), copy.Size);
        copy.Sprite = blue;
        // The template must still show red after the copy was switched to blue, otherwise the two
        // would be sharing one display and not just one picture.
        Assert.Same(red, template.Require<SpriteDisplay>().Sprite);
    }
}
