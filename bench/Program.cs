/*
 * Offers the command line to each special run in turn and ends at the first that takes it;
 * otherwise BenchmarkDotNet picks benchmarks of this assembly from the same arguments.
 */
using BenchmarkDotNet.Running;

if (Benchmarks.HotUpdate.UpdateFootprint.TryRun(args)) return;
if (Benchmarks.HotUpdate.PatchFigures.TryRun(args)) return;
if (Benchmarks.HotUpdate.UpdateVersusCurl.TryRun(args)) return;
if (Benchmarks.HotUpdate.UpdateKills.TryRun(args)) return;
if (Benchmarks.HotUpdate.UpdateWindow.TryRun(args)) return;
if (Benchmarks.GameServer.GameServerLoad.TryRun(args)) return;
if (Benchmarks.Network.Load.NetworkLoad.TryRun(args)) return;
if (Benchmarks.Launch.LauncherStartup.TryRun(args)) return;

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
