using Backdrop.Platform.Neural;

namespace Backdrop.Matting;

/// <summary>
/// What the matting predictor needs of a model (six inputs and six outputs in the network's order) and where the
/// published network comes from.
/// </summary>
public static class RobustVideoMattingModel
{
    /// <summary>The hub tag of the published MobileNetV3 network in 32-bit floats.</summary>
    public const string Tag = "rvm_mobilenetv3_fp32";
    public const string PublishedAddress = "https://github.com/PeterL1n/RobustVideoMatting/releases/download/v1.0.0/rvm_mobilenetv3_fp32.onnx";
    public const long PublishedSize = 14_975_696;
    public const string PublishedSha256 = "88d4531297118f595bf2fd60f6f566aec2e559393802d1f436c380f0cbbd2828";

    static readonly (string Name, int Rank)[] Inputs = [("src", 4), ("r1i", 4), ("r2i", 4), ("r3i", 4), ("r4i", 4), ("downsample_ratio", 1)];
    static readonly (string Name, int Rank)[] Outputs = [("fgr", 4), ("pha", 4), ("r1o", 4), ("r2o", 4), ("r3o", 4), ("r4o", 4)];

    /// <summary>The long side, in pixels, the network looks at a frame with: HD at 0.25, 4K at 0.125, 720p at 0.375.</summary>
    const float LookedAtSide = 480;

    /// <summary>Above this the 8-bit network's edges fray, and small frames gain nothing from a ratio nearer 1.</summary>
    public const float MaxRatio = 0.75f;
    public const float MinRatio = 0.125f;

    public static ModelSource Published => new(Tag, PublishedAddress, PublishedSize, PublishedSha256);

    /// <summary>
    /// The published network under its tag; a model path (a file or an address) from the settings serves
    /// <paramref name="tag"/> instead. Only that configured address is trusted with the access key.
    /// </summary>
    public static IEnumerable<ModelSource> Catalogue(string tag, string modelPath)
    {
        yield return Published;
        if (modelPath.Length > 0) yield return new ModelSource(tag, modelPath) { SendAccessKey = true };
    }

    /// <summary>
    /// The downsample ratio for a frame of this size: the network's own guidance (0.25 for HD, 0.125 for 4K, higher
    /// for small frames) as one rule, the frame's long side brought to about 480 pixels inside the network.
    /// </summary>
    public static float RatioFor(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        return Math.Clamp(LookedAtSide / Math.Max(width, height), MinRatio, MaxRatio);
    }

    /// <summary>What keeps the model from serving as the matting network, one phrase each; empty when it fits.</summary>
    public static IReadOnlyList<string> Problems(NeuralModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var problems = new List<string>();
        Check("input", Inputs, model.Inputs, problems);
        Check("output", Outputs, model.Outputs, problems);
        if (model.Inputs.Count > Inputs.Length)
            problems.Add($"it has {model.Inputs.Count} inputs where the network has {Inputs.Length}");
        return problems;
    }

    /// <summary>
    /// What keeps the file at <paramref name="path"/> from serving as the matting network, in one phrase naming it
    /// (missing, a folder, not a model, or a model lacking the network's inputs and outputs); null when it serves.
    /// </summary>
    public static string? FileProblem(string path)
    {
        if (Directory.Exists(path)) return $"the model \"{path}\" is a folder; name a Robust Video Matting .onnx file";
        if (!File.Exists(path)) return $"the model \"{path}\" does not exist";
        try
        {
            using var model = new NeuralModel(ModelData.FromFile(path));
            var problems = Problems(model);
            return problems.Count == 0 ? null : $"the model \"{path}\" is not a Robust Video Matting network: {string.Join("; ", problems)}";
        }
        catch (Exception fault) when (fault is NeuralException or IOException or UnauthorizedAccessException)
        {
            return $"the model \"{path}\" is not a model that ONNX Runtime can load: {fault.Message}";
        }
    }

    /// <summary>Throws with every problem named when the model is not the matting network.</summary>
    public static void Require(NeuralModel model, string parameterName)
    {
        var problems = Problems(model);
        if (problems.Count > 0)
            throw new ArgumentException($"The model \"{model.Name}\" is not a Robust Video Matting network: {string.Join("; ", problems)}.", parameterName);
    }

    /// <summary>Where to get the network when the hub could not deliver it.</summary>
    public static string HowToGet(ModelHub hub) =>
        $"Download {PublishedAddress} ({PublishedSize / 1e6:0.0} MB) and set ModelPath (or BACKDROP_MODEL_PATH) to the file, " +
        $"or put it at {hub.CachePathFor(Published)}.";

    static void Check(string kind, (string Name, int Rank)[] wanted, IReadOnlyList<ModelPort> ports, List<string> problems)
    {
        for (var i = 0; i < wanted.Length; i++)
        {
            var (name, rank) = wanted[i];
            var port = ports.FirstOrDefault(candidate => candidate.Name == name);
            if (port is null) problems.Add($"it has no {kind} \"{name}\"");
            else if (i >= ports.Count || !ReferenceEquals(ports[i], port)) problems.Add($"{kind} \"{name}\" is not {kind} {i}");
            else if (port.Type.ElementType != FeatureElementType.Float || port.Type.Rank != rank)
                problems.Add($"{kind} \"{name}\" takes {port.Type}, not a float array of {rank} dimension{(rank == 1 ? "" : "s")}");
        }
    }
}
