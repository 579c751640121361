using JobsUtilGen;

// Writes the generic job families of src/device/JobsUtil/Generated.
//   dotnet run --project tools/JobsUtilGen            rewrites the files
//   dotnet run --project tools/JobsUtilGen -- --check  exits 1 when the committed files are stale
var check = args.Contains("--check");
var folder = args.FirstOrDefault(a => !a.StartsWith("--")) ?? JobsUtilSource.DefaultFolder();
var files = JobsUtilSource.Files();
var stale = new List<string>();
Directory.CreateDirectory(folder);
foreach (var (name, text) in files)
{
    var path = Path.Combine(folder, name);
    if (File.Exists(path) && File.ReadAllText(path) == text) continue;
    stale.Add(name);
    if (!check) File.WriteAllText(path, text);
}
foreach (var extra in Directory.GetFiles(folder, "*.cs").Select(Path.GetFileName).Where(n => !files.ContainsKey(n!)))
{
    stale.Add(extra!);
    if (!check) File.Delete(Path.Combine(folder, extra!));
}
Console.WriteLine(check
    ? (stale.Count == 0 ? "Generated files are current." : $"Stale: {string.Join(", ", stale)}")
    : $"Wrote {stale.Count} of {files.Count} files to {folder}.");
return check && stale.Count > 0 ? 1 : 0;
