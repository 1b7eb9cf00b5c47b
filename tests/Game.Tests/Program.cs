// The test assembly's own entry point: the kill test starts this assembly as a child process that
// saves in a loop (SaveLoop); run any other way it does nothing, as the generated entry point did.
namespace Game.Tests;

static class Program
{
    static int Main(string[] args) => SaveLoop.Run(args) ? 0 : 0;
}
