/*
 * Filters diagnostics by level for this namespace's tests; both filters are lazy, so every
 * enumeration reads the source again.
 */
using Riffmarch.Charts;

namespace Charts.Tests;

internal static class DiagnosticLevels
{
    public static IEnumerable<ChartDiagnostic> Warnings(this IEnumerable<ChartDiagnostic> diagnostics) =>
        diagnostics.Where(d => d.Level == ChartDiagnosticLevel.Warning);

    public static IEnumerable<ChartDiagnostic> Errors(this IEnumerable<ChartDiagnostic> diagnostics) =>
        diagnostics.Where(d => d.Level == ChartDiagnosticLevel.Error);
}
