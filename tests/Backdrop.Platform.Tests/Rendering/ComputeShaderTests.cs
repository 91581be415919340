using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.Tests.Rendering;

public class ComputeShaderTests
{
    [Theory]
    [InlineData(8, 8, 8, 8)]
    [InlineData(7, 5, 8, 8)]
    [InlineData(17, 1, 16, 1)]
    public void A_dispatch_of_rounded_up_groups_runs_every_thread_once(int width, int height, int groupX, int groupY)
    {
        ComputeShader.Register("test/double", new ComputeKernel("Double", groupX, groupY, 1, (context, x, y, _) =>
        {
            var w = context.Int("width");
            if (x >= w || y >= context.Int("height")) return;
            var buffer = context.Buffer("values").Data;
            buffer[y * w + x] = buffer[y * w + x] * 2 + context.Float("offset");
        }));
        var shader = ComputeShader.Find("test/double")!;
        var kernel = shader.FindKernel("Double");
        var values = new ComputeBuffer(width * height, 1);
        values.SetData(Enumerable.Range(0, width * height).Select(i => (float)i).ToArray());
        shader.SetBuffer(kernel, "values", values);
        shader.SetInt("width", width);
        shader.SetInt("height", height);
        shader.SetFloat("offset", 0.5f);

        var (sx, sy, _) = shader.GetKernelThreadGroupSizes(kernel);
        shader.Dispatch(kernel, ComputeShader.GroupsFor(width, sx), ComputeShader.GroupsFor(height, sy));

        Assert.Equal(Enumerable.Range(0, width * height).Select(i => i * 2 + 0.5f), values.Data);
    }

    [Fact]
    public void Unknown_names_are_reported()
    {
        Assert.Null(ComputeShader.Find("no such shader"));
        ComputeShader.Register("test/empty", new ComputeKernel("Only", 1, 1, 1, (_, _, _, _) => { }));
        Assert.Throws<ArgumentException>(() => ComputeShader.Find("test/empty")!.FindKernel("Missing"));
    }
}
