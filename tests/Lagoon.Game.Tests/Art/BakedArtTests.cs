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
            Assert.Equal(BakedArt.Atlases().Count, files.Distinct().Count());
            using var host = new TestHost();
            foreach (var atlas in BakedArt.Atlases())
            {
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
}
