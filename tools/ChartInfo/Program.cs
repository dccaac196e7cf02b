/*
 * Passes one chart path to ChartReport.Write and exits with its status, or with 2 on wrong usage.
 */
using Riffmarch.Tools.ChartInfo;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: chart-info <file.chart>");
    return 2;
}
return ChartReport.Write(args[0], Console.Out);
