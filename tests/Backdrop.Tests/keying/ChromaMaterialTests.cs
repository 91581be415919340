/*
 * Checks how keying state reaches the material that draws the foreground. The first test puts a
 * view and a ChromaMaterial on one scene object, then changes the texture or the keying switch and
 * steps the scene, reading the map's version to count how often it was rebuilt. The second sets a
 * Keyer's parameters without a scene and reads the material's values and shader at once.
 */
using Backdrop.Keying;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.Keying;

public class ChromaMaterialTests
{
    readonly SceneFixture _fixture = new();

    [Fact]
    public void The_screen_map_follows_the_foregrounds_frames_while_keying_is_on_and_rests_while_it_is_off()
    {
        var frames = Enumerable.Range(0, 3).Select(f => GreenScreenScene.Render(SceneBackdrop.UnevenGreen, 160, 90, f).Camera).ToList();
        var texture = Texture.FromPixels(160, 90, frames[0]);
        var keyer = new Keyer(new ShaderLibrary());
        // Both are assigned inside the load callback and used after it.
        ChromaMaterial chroma = null!;
        TextureView view = null!;
        _fixture.Load(scene =>
        {
            var holder = scene.CreateObject("foreground view", null, new RectTransform());
            view = holder.AddComponent(new TextureView { Texture = texture, Material = keyer.Material });
            chroma = holder.AddComponent(new ChromaMaterial { chromaMaterial = keyer.Material, defaultMaterial = new Material(null), Keyer = keyer });
        });

        _fixture.Step();
        // The map is fetched once and kept. The later version counts therefore also show that the
        // same texture is refilled, even when the view gets another video's texture.
        var map = keyer.Material.GetTexture("backdropMap");
        Assert.NotNull(map);
        Assert.Equal(1, keyer.Material.GetFloat("useBackdropMap"));
        var version = map.Version;

        // A paused video: the same frame is not mapped again.
        _fixture.Step(3);
        Assert.Equal(version, map.Version);

        texture.SetPixels(frames[1]);
        _fixture.Step();
        // One new frame must cost exactly one rebuild, so the test compares for equality, not
        // merely for a higher version.
        Assert.Equal(version + 1, map.Version);

        chroma.DisableChromaKey();
        // The frame changes while keying is off. Three steps must leave the map alone, and this is
        // the frame it has to catch up with later.
        texture.SetPixels(frames[2]);
        _fixture.Step(3);
        Assert.Equal(version + 1, map.Version);

        // Back on, the map catches up with the frame shown; another video's texture is mapped from its first frame.
        chroma.EnableChromaKey();
        _fixture.Step();
        // One rebuild covers the whole pause, however many steps went by.
        Assert.Equal(version + 2, map.Version);
        view.Texture = Texture.FromPixels(160, 90, frames[0]);
        _fixture.Step();
        Assert.Equal(version + 3, map.Version);
    }

    [Fact]
    public void New_controls_reach_the_material_and_a_shrink_picks_the_choking_variant()
    {
        var keyer = new Keyer(new ShaderLibrary());
        var plain = keyer.Material.Shader;

        // Assigning a changed copy to Parameters is what passes the controls on; the ones not
        // named here keep their values.
        keyer.Parameters = keyer.Parameters with { Spill = 0.25f, Shrink = 2, ShowMatte = true, KeyColor = Color.FromBytes(0, 71, 187) };

        // The shader takes the matte switch as a number, so true arrives as 1.
        Assert.Equal((0.25f, 2f, 1f), (keyer.Material.GetFloat("spill"), keyer.Material.GetFloat("shrink"), keyer.Material.GetFloat("showMatte")));
        Assert.Equal(Color.FromBytes(0, 71, 187), keyer.Material.GetColor("keyColor"));
        Assert.Equal(plain!.WithDefine(Keyer.ChokeDefine), keyer.Material.Shader);

        keyer.Parameters = keyer.Parameters with { Shrink = 0 };
        // Back at zero shrink the material must hold the very same shader object as at the start,
        // a stricter check than the equality used for the choking variant.
        Assert.Same(plain, keyer.Material.Shader);
    }
}
