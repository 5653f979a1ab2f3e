/*
 * Lists a folder's files in a JSON catalog written into the same folder, with keys and order that
 * do not depend on the platform.
 */
using System.Security.Cryptography;

namespace ZV.Tests.Shared;

/// <summary>Writes the catalog.json a content store folder needs: every file below it with its size and SHA-256.</summary>
public static class StoreCatalog
{
    public static void WriteFor(string folder)
    {
        // Keys use "/" and ordinal order, so "sub\a.bin" becomes "sub/a.bin" on Windows. The
        // catalog at the top level is left out, so a second run does not list it. The query runs
        // inside the Join below, before the catalog is written.
        var entries = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(k => k != "catalog.json")
            .OrderBy(k => k, StringComparer.Ordinal)
            .Select(k =>
            {
                var data = File.ReadAllBytes(Path.Combine(folder, k));
                return $"{{\"key\":\"{k}\",\"size\":{data.Length},\"sha256\":\"{Convert.ToHexStringLower(SHA256.HashData(data))}\"}}";
            });
        File.WriteAllText(Path.Combine(folder, "catalog.json"), "{\"format\":\"zvcontent/1\",\"keys\":[" + string.Join(",", entries) + "]}");
    }
}
