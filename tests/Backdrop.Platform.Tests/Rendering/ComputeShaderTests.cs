/*
 * Registers small kernels written as C# delegates, binds buffers and numbers by name and
 * dispatches them, then reads the results from the buffers. Together the tests fix how many
 * threads a dispatch runs, how unknown names are reported, and that registrations belong to one
 * engine while bindings belong to one found shader.
 */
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
        var shaders = new ComputeShaderRegistry();
        shaders.Register("test/double", new ComputeKernel("Double", groupX, groupY, 1, (context, x, y, _) =>
        {
            var w = context.Int("width");
            // Rounded-up groups run threads beyond the data: 7 × 5 values in one 8 × 8 group make
            // 64 threads for 35 values. Without this check the thread at x 7, y 0 would write
            // index 7, which is the first value of row 1.
            if (x >= w || y >= context.Int("height")) return;
            var buffer = context.Buffer("values").Data;
            buffer[y * w + x] = buffer[y * w + x] * 2 + context.Float("offset");
        }));
        var shader = shaders.Find("test/double")!;
        var kernel = shader.FindKernel("Double");
        var values = new ComputeBuffer(width * height, 1);
        values.SetData(Enumerable.Range(0, width * height).Select(i => (float)i).ToArray());
        shader.SetBuffer(kernel, "values", values);
        shader.SetInt("width", width);
        shader.SetInt("height", height);
        shader.SetFloat("offset", 0.5f);

        var (sx, sy, _) = shader.GetKernelThreadGroupSizes(kernel);
        // A width of 17 with groups of 16 takes 2 groups, so 32 threads, of which 15 return early.
        shader.Dispatch(kernel, ComputeShader.GroupsFor(width, sx), ComputeShader.GroupsFor(height, sy));

        // The formula shows how often a thread ran: value 3 must become 6.5, while a skipped
        // thread would leave 3 and a second run would give 13.5.
        Assert.Equal(Enumerable.Range(0, width * height).Select(i => i * 2 + 0.5f), values.Data);
    }

    [Fact]
    public void Unknown_names_are_reported()
    {
        var shaders = new ComputeShaderRegistry();
        Assert.Null(shaders.Find("no such shader"));
        shaders.Register("test/empty", new ComputeKernel("Only", 1, 1, 1, (_, _, _, _) => { }));
        Assert.Throws<ArgumentException>(() => shaders.Find("test/empty")!.FindKernel("Missing"));
    }

    [Fact]
    public void A_shader_is_found_only_in_the_engine_it_was_registered_in_and_each_find_binds_on_its_own()
    {
        var (one, other) = (new Backdrop.Platform.Runtime.Engine(), new Backdrop.Platform.Runtime.Engine());
        one.ComputeShaders.Register("test/fill", new ComputeKernel("Fill", 1, 1, 1, (context, x, _, _) => context.Buffer("values").Data[x] = context.Float("value")));

        Assert.Null(other.ComputeShaders.Find("test/fill"));
        // Both shaders are bound completely before either is dispatched. If they shared bindings,
        // the first dispatch would already write 2 into the second buffer and leave the first at
        // 0.
        var (first, second) = (one.ComputeShaders.Find("test/fill")!, one.ComputeShaders.Find("test/fill")!);
        var (a, b) = (new ComputeBuffer(2, 1), new ComputeBuffer(2, 1));
        first.SetBuffer(0, "values", a);
        first.SetFloat("value", 1);
        second.SetBuffer(0, "values", b);
        second.SetFloat("value", 2);
        first.Dispatch(0, 2, 1);
        second.Dispatch(0, 2, 1);

        Assert.Equal([1f, 1f], a.Data);
        Assert.Equal([2f, 2f], b.Data);
    }
}
