/*
 * Runs the update footprint when the arguments select it, otherwise the benchmarks.
 */
using BenchmarkDotNet.Running;

if (Benchmarks.HotUpdate.UpdateFootprint.TryRun(args)) return;

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
