/*
 * Checks how a shader library finds fragment shaders by name under its folder, caches them and
 * builds variants with a define. FolderWith gives each library a fresh folder holding one shader,
 * Test/Plain, so two libraries can use the same name with different source.
 */
using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.Tests.Rendering;

public class ShaderLibraryTests
{
    static string FolderWith(string source)
    {
        var folder = Directory.CreateTempSubdirectory("backdrop-shaders").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "Test"));
        File.WriteAllText(Path.Combine(folder, "Test", "Plain.frag"), source);
        return folder;
    }

    [Fact]
    public void Each_library_finds_its_own_folders_shaders_once_and_shares_each_variant_only_within_itself()
    {
        var (one, other) = (new ShaderLibrary(FolderWith("#version 330\n// one\n")), new ShaderLibrary(FolderWith("#version 330\n// other\n")));

        var shader = one.Find("Test/Plain")!;
        Assert.Same(shader, one.Find("Test/Plain"));
        // Both the shader and its variant are cached, so asking twice must return the same object.
        Assert.Same(shader.WithDefine("CHOKE"), one.Find("Test/Plain")!.WithDefine("CHOKE"));
        Assert.NotSame(shader, other.Find("Test/Plain"));
        Assert.NotSame(shader.WithDefine("CHOKE"), other.Find("Test/Plain")!.WithDefine("CHOKE"));
        Assert.Contains("// one", shader.ReadSource());
        Assert.Contains("// other", other.Find("Test/Plain")!.ReadSource());
        // The define goes in just after the #version line, which GLSL requires to come before
        // other code.
        Assert.Equal("#version 330\n#define CHOKE\n// one", shader.WithDefine("CHOKE").ReadSource().TrimEnd('\n'));
    }

    [Theory]
    [InlineData("Test/Missing")]
    [InlineData("../Test/Plain")]
    public void A_name_outside_the_folder_or_without_a_file_finds_nothing(string name) =>
        Assert.Null(new ShaderLibrary(FolderWith("#version 330\n")).Find(name));
}
