using System.Buffers.Binary;
using System.Text;

namespace Backdrop.TestSupport;

/// <summary>
/// A tiny ONNX model with the matting network's inputs and outputs (names, ranks, element types, order), written
/// as protobuf bytes here so that no build step needs Python or onnx. What it computes is simple to check:
/// pha is the mean of R, G and B averaged over 2×2 blocks, so the matte is half the frame's width and height;
/// fgr is src times downsample_ratio; each recurrent output is its input plus the slot number (r1o = r1i + 1 …
/// r4o = r4i + 4), so after n frames slot k holds n·k and a state fed in the wrong slot or twice shows.
/// </summary>
public static class TinyMattingModel
{
    public static readonly string[] InputNames = ["src", "r1i", "r2i", "r3i", "r4i", "downsample_ratio"];
    public static readonly string[] OutputNames = ["fgr", "pha", "r1o", "r2o", "r3o", "r4o"];

    const int FloatType = 1;
    const int Opset = 17;

    /// <summary>
    /// The model's bytes. <paramref name="omit"/> leaves inputs or outputs of those names out (an omitted state
    /// input makes its output a constant); <paramref name="work"/> puts that many 3×3 convolutions in front of fgr,
    /// so a benchmark can have a network that takes its time.
    /// </summary>
    public static byte[] Build(IReadOnlyCollection<string>? omit = null, int work = 0)
    {
        omit ??= [];
        var graph = new Proto().Text(2, "tiny-matting");
        foreach (var input in Inputs().Where(input => !omit.Contains(input.Name))) graph.Message(11, ValueInfo(input.Name, input.Shape));
        foreach (var output in Outputs().Where(output => !omit.Contains(output.Name))) graph.Message(12, ValueInfo(output.Name, output.Shape));
        graph.Message(1, Node("ReduceMean", ["src"], ["grey"], new Proto().Text(1, "axes").Varint(8, 1).Varint(20, 7),
            new Proto().Text(1, "keepdims").Varint(3, 1).Varint(20, 2)));
        graph.Message(1, Node("AveragePool", ["grey"], ["pha"], Ints("kernel_shape", 2, 2), Ints("strides", 2, 2)));
        var picture = "src";
        for (var i = 0; i < work; i++)
        {
            graph.Message(1, Node("Conv", [picture, "blur"], [$"work{i}"], Ints("pads", 1, 1, 1, 1)));
            picture = $"work{i}";
        }
        if (work > 0) graph.Message(5, Tensor("blur", [3, 3, 3, 3], Enumerable.Repeat(1 / 27f, 81).ToArray()));
        graph.Message(1, Node("Mul", [picture, omit.Contains("downsample_ratio") ? "one" : "downsample_ratio"], ["fgr"]));
        if (omit.Contains("downsample_ratio")) graph.Message(5, Tensor("one", [1], [1f]));
        for (var slot = 1; slot <= 4; slot++)
        {
            graph.Message(5, Tensor($"c{slot}", [], [slot]));
            graph.Message(1, omit.Contains($"r{slot}i")
                ? Node("Identity", [$"c{slot}"], [$"r{slot}o"])
                : Node("Add", [$"r{slot}i", $"c{slot}"], [$"r{slot}o"]));
        }
        return new Proto()
            .Varint(1, 8)
            .Text(2, "backdrop-tests")
            .Message(7, graph)
            .Message(8, new Proto().Text(1, "").Varint(2, Opset))
            .ToArray();
    }

    static IEnumerable<(string Name, object[] Shape)> Inputs() =>
    [
        ("src", ["batch_size", 3L, "height", "width"]),
        ("r1i", ["batch_size", "c1", "h1", "w1"]),
        ("r2i", ["batch_size", "c2", "h2", "w2"]),
        ("r3i", ["batch_size", "c3", "h3", "w3"]),
        ("r4i", ["batch_size", "c4", "h4", "w4"]),
        ("downsample_ratio", [1L]),
    ];

    static IEnumerable<(string Name, object[] Shape)> Outputs() =>
    [
        ("fgr", ["batch_size", 3L, "height", "width"]),
        ("pha", ["batch_size", 1L, "alpha_height", "alpha_width"]),
        ("r1o", ["batch_size", "c1", "h1", "w1"]),
        ("r2o", ["batch_size", "c2", "h2", "w2"]),
        ("r3o", ["batch_size", "c3", "h3", "w3"]),
        ("r4o", ["batch_size", "c4", "h4", "w4"]),
    ];

    /// <summary>A float tensor's name and shape; a dimension is a fixed size (long) or a symbolic name (string).</summary>
    static Proto ValueInfo(string name, object[] shape)
    {
        var dimensions = new Proto();
        foreach (var dimension in shape)
            dimensions.Message(1, dimension is long size ? new Proto().Varint(1, size) : new Proto().Text(2, (string)dimension));
        var tensor = new Proto().Varint(1, FloatType).Message(2, dimensions);
        return new Proto().Text(1, name).Message(2, new Proto().Message(1, tensor));
    }

    static Proto Node(string op, string[] inputs, string[] outputs, params Proto[] attributes)
    {
        var node = new Proto();
        foreach (var input in inputs) node.Text(1, input);
        foreach (var output in outputs) node.Text(2, output);
        node.Text(3, $"{op}_{outputs[0]}").Text(4, op);
        foreach (var attribute in attributes) node.Message(5, attribute);
        return node;
    }

    static Proto Ints(string name, params long[] values)
    {
        var attribute = new Proto().Text(1, name);
        foreach (var value in values) attribute.Varint(8, value);
        return attribute.Varint(20, 7);
    }

    static Proto Tensor(string name, long[] dims, float[] values)
    {
        var tensor = new Proto();
        foreach (var dim in dims) tensor.Varint(1, dim);
        var raw = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(raw.AsSpan(i * 4), values[i]);
        return tensor.Varint(2, FloatType).Text(8, name).Bytes(9, raw);
    }

    /// <summary>Protobuf's wire format, as much of it as an ONNX model needs: varints and length-delimited fields.</summary>
    sealed class Proto
    {
        readonly MemoryStream _bytes = new();

        public Proto Varint(int field, long value)
        {
            Key(field, 0);
            Write((ulong)value);
            return this;
        }

        public Proto Text(int field, string value) => Bytes(field, Encoding.UTF8.GetBytes(value));
        public Proto Message(int field, Proto message) => Bytes(field, message.ToArray());

        public Proto Bytes(int field, byte[] value)
        {
            Key(field, 2);
            Write((ulong)value.Length);
            _bytes.Write(value);
            return this;
        }

        public byte[] ToArray() => _bytes.ToArray();

        void Key(int field, int wireType) => Write((ulong)(field << 3 | wireType));

        void Write(ulong value)
        {
            while (value >= 0x80)
            {
                _bytes.WriteByte((byte)(value | 0x80));
                value >>= 7;
            }
            _bytes.WriteByte((byte)value);
        }
    }
}
