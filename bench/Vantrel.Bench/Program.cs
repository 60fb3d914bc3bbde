/*
 * Runs the image measurement for "images", otherwise BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;
using Vantrel.Bench;

if (args.Length > 0 && args[0] == "images") return ImageLoadMeasure.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
