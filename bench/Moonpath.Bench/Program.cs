namespace Moonpath.Bench; static class Program { static int Main(string[] args) => 0; }
