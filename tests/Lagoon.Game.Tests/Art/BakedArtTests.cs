/*
 * Checks that art prepared ahead of time matches art drawn on demand, both for atlases baked to
 * files and for atlases rendered ahead in memory. In each test the on-demand result is the
 * reference for the comparison.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Art;

namespace Lagoon.Game.Tests.Art;

public class BakedArtTests
{
    [Fact]
    public void The_baked_atlases_bake_without_a_world_and_load_as_their_drawings_draw()
    {
        var folder = Directory.CreateTempSubdirectory("lagoon-baked-art-").FullName;
        try
        {
            // The build bakes from a bare process: a drawing that needs a world or differs between runs fails here.
            var files = BakedArt.Bake(folder);
            // Each atlas must have a file of its own; two atlases sharing a name would lower the
            // distinct count.
            Assert.Equal(BakedArt.Atlases().Count, files.Distinct().Count());
            using var host = new TestHost();
            foreach (var atlas in BakedArt.Atlases())
            {
                // Without a folder the atlas is drawn; with one it is loaded from the baked files.
                var drawn = atlas.Build(host.World.Textures, null);
                var loaded = atlas.Build(host.World.Textures, folder);
                Assert.Equal(drawn.Texture.Pixels, loaded.Texture.Pixels);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_atlas_rendered_ahead_is_the_one_built_at_its_first_lookup_and_only_one_world_takes_it(bool drawingFails)
    {
        // A fresh name per case keeps an atlas rendered ahead in one case from being picked up by
        // another.
        var name = "Ahead-" + Guid.NewGuid().ToString("N");
        SpriteAtlasBuilder Build() => new SpriteAtlasBuilder(name, padding: 2, maxSize: 256)
            .Add("dot", 16, 16, c => c.SetPixel(3, 4, Color.White))
            .Add("bad", 8, 8, c =>
            {
                if (drawingFails) throw new InvalidOperationException("no ink");
                c.Clear(Color.Black);
            });

        (byte[] Pixels, string Sprites, List<string> Errors) Look()
        {
            // Every look opens a new world, so PerWorld cannot return the atlas of an earlier
            // look.
            using var host = new TestHost();
            var atlas = ArtKit.PerWorld(name, Build);
            return (atlas.Texture.Pixels, string.Join(" ", atlas.Sprites.Keys.Order().Select(n => n + "@" + atlas[n].Rect)), host.LogHandler.Errors.ToList());
        }

        // The order matters: the reference is taken before RenderAhead, the next look uses up the
        // prepared atlas, and the last must draw again. Equal pixels in a different array show
        // that it did.
        var atLookup = Look();
        ArtKit.RenderAhead(name, Build);
        var ahead = Look();
        var after = Look();
        Assert.Equal(atLookup.Pixels, ahead.Pixels);
        Assert.Equal(atLookup.Sprites, ahead.Sprites);
        // A failed drawing is still reported, by the world that takes the atlas.
        Assert.Equal(atLookup.Errors, ahead.Errors);
        Assert.Equal(drawingFails, ahead.Errors.Count > 0);
        Assert.Equal(atLookup.Pixels, after.Pixels);
        Assert.NotSame(ahead.Pixels, after.Pixels);
    }
}
