namespace AudioTool;

internal static class Mixdown
{
    public static int Run(int seed, string content, string outWav, string outPlot) => 0;
}
