/*
 * Builds the benchmark command line: the engine command and its options are declared here, and the
 * other bench types hang theirs on the same root. That must happen before the last line, which
 * parses the arguments and returns the exit code.
 */
using System.CommandLine;
using Gribbet.Bench;

var root = new RootCommand("Gribbet benchmarks");

var objects = new Option<int>("--objects") { Description = "objects with three updating components each", DefaultValueFactory = _ => 1000 };
var frames = new Option<int>("--frames") { Description = "frames to time", DefaultValueFactory = _ => 5000 };
var engine = new Command("engine", "frame cost of the component engine and the physics step") { objects, frames };
engine.SetAction(r => EngineBench.Run(r.GetValue(objects), r.GetValue(frames)));
root.Subcommands.Add(engine);

RelayBenchCommand.Add(root);
NetViewBench.Add(root);
KitBench.Add(root);
ArenaBench.Add(root);
MatchBench.Add(root);
MatchesBench.Add(root);
RenderBench.Add(root);

return root.Parse(args).Invoke();
