using System.Globalization;

// The matting predictor's speed, on the tiny model with the network's inputs and outputs:
// 1. Predict on a 640×480 frame beside a bare ONNX Runtime run of the same model on the same frame (the same
//    conversion to planar floats, the OrtValue API, state fed back), taking turns block by block: the predictor's
//    own overhead as a ratio (goal ≤ 1.05). Also with 24 convolutions in front of fgr, so the network has work to do.
// 2. Bytes Predict allocates per frame beyond its matte's own copy (goal 0).
// 3. Matte.Render of a 320×240 matte into a 1280×720 target: on the CPU alone, and in a window.
// 4. The preview's frame time in a 1280×720 window while a slow network (about 100 ms a frame) mattes a 640×480
//    file camera: on the worker, and in the frame that brought the camera frame, side by side.
//   dotnet run -c Release --project bench/MattingBench [-- seconds | --quick]   (seconds per preview run, 8 by default)

// "--quick" runs every stage on a few frames, so a test can see that the bench still runs.
var quick = args is ["--quick"];
var seconds = quick ? 0.3 : args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 8;
Console.WriteLine($"{Environment.ProcessorCount} cores; ONNX Runtime intra-op threads {new Backdrop.Platform.Neural.NeuralModelOptions().IntraOpThreads}");
PredictOverhead.Run(work: 0, blocks: quick ? 2 : 12);
PredictOverhead.Run(work: 24, blocks: quick ? 1 : 12);
PredictOverhead.Allocations(frames: quick ? 10 : 200);
RenderTimes.Run(renders: quick ? 5 : 100);
PreviewFrames.Run(seconds);
