using Backdrop.Export;
using Backdrop.Matting;
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Neural;

namespace Backdrop.App;

/// <summary>
/// `backdrop matte …`: the matting predictor on a video file, for batch work and for checking a model. It prints the
/// written file's path on stdout, or a reason on stderr, and replaces a file at --out only when it succeeds.
/// </summary>
public static class CommandLineMatte
{
    public static int Run(IReadOnlyList<string> args)
    {
        var (options, problem) = MatteOptions.Parse(args);
        if (options is null) return Refuse(problem!);
        if (options.Help)
        {
            Console.Out.Write(MatteOptions.Usage);
            return ExitCodes.Succeeded;
        }
        var settings = Settings.Load();
        using var model = Load(options, settings, out var failure);
        return model is null ? failure : Matte(options, model, settings.MediaTools());
    }

    /// <summary>The model from --model or from the hub, refused (with the exit code to give) when it is not the network.</summary>
    static NeuralModel? Load(MatteOptions options, Settings settings, out int failure)
    {
        var given = options.Model is not null;
        failure = given ? ExitCodes.BadArguments : ExitCodes.Failed;
        NeuralModel? model = null;
        try
        {
            model = new NeuralModel(given ? ModelData.FromFile(options.Model!) : FromHub(settings));
            RobustVideoMattingModel.Require(model, "model");
            return model;
        }
        catch (Exception fault) when (fault is NeuralException or ModelHubException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            model?.Dispose();
            var hint = fault is ModelHubException ? " " + RobustVideoMattingModel.HowToGet(HubOf(settings)) : "";
            Console.Error.WriteLine($"backdrop matte: {StripParameter(fault)}{hint}");
            return null;
        }
    }

    static ModelData FromHub(Settings settings)
    {
        var progress = new Progress<ModelDownload>(download => Console.Error.WriteLine(download.Line));
        return HubOf(settings).FetchAsync(settings.ModelHubTag, settings.ModelHubKey, progress: progress).GetAwaiter().GetResult();
    }

    static ModelHub HubOf(Settings settings) => new(RobustVideoMattingModel.Catalogue(settings.ModelHubTag, settings.ModelPath));

    /// <summary>Writes beside --out and moves the file into place, so a failure leaves whatever was there before.</summary>
    static int Matte(MatteOptions options, NeuralModel model, FfmpegTools tools)
    {
        var partial = $"{options.Output}.{Guid.NewGuid():N}.part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(options.Output)!);
            VideoMatting.Run(tools, options.Video, model, options.Ratio, partial);
            File.Move(partial, options.Output, overwrite: true);
            Console.Out.WriteLine(options.Output);
            return ExitCodes.Succeeded;
        }
        catch (Exception fault) when (fault is MediaException or NeuralException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"backdrop matte: {fault.Message}");
            return ExitCodes.Failed;
        }
        finally
        {
            File.Delete(partial);
        }
    }

    static int Refuse(string problem)
    {
        Console.Error.WriteLine($"backdrop matte: {problem}");
        Console.Error.WriteLine("Run ./run.sh matte --help for the options.");
        return ExitCodes.BadArguments;
    }

    static string StripParameter(Exception fault) =>
        fault is ArgumentException { ParamName: { } name } argument ? argument.Message.Replace($" (Parameter '{name}')", "") : fault.Message;
}
