namespace Vantrel.App.Tools.Patch;

/// <summary>What one patch wrote: the changed files it holds (the "version" entry not counted), the archive's size, both files.</summary>
public sealed record PatchReport(int files, long size, string archive, string list);
