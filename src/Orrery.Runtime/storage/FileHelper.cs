using System.Text;

/// <summary>
/// Stateless file and folder operations of the update, the downloads and the scripts. Paths join with "/".
/// Apart from the stated "does not exist" cases, file-system failures reach the caller. Any thread.
/// </summary>
public sealed class FileHelper
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void DeleteDirectory(string path, bool recursive = true)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, true);
        }
    }

    public static void DeleteFile(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>Removes every sub-folder of <paramref name="path"/>, keeping the files directly in it. A missing folder raises.</summary>
    public static void DeleteChildrenDirectory(string path, bool recursive = true)
    {
        foreach (var dir in Directory.GetDirectories(path))
        {
            Directory.Delete(dir, true);
        }
    }

    public static void DeleteDirectoryInExtends(string path, IEnumerable<string> extends)
    {
        ArgumentNullException.ThrowIfNull(extends);
        foreach (var pattern in extends)
        {
            foreach (var file in Directory.GetFiles(path, pattern, SearchOption.AllDirectories))
            {
                File.Delete(file);
            }
        }
    }

    /// <summary>
    /// Creates a folder: a path whose last "." follows its last "/" names a file, whose folder is created instead.
    /// A path with a "." and no "/" raises an argument error.
    /// </summary>
    public static void CreateDirectory(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var dot = folder.LastIndexOf('.');
        if (dot >= 0)
        {
            var slash = folder.LastIndexOf('/');
            if (slash < 0)
            {
                throw new ArgumentException("The path names a file but has no folder: " + folder, nameof(folder));
            }

            if (dot > slash)
            {
                folder = folder[..slash];
            }
        }

        folder = folder.Replace('\\', '/');
        if (!folder.EndsWith('/'))
        {
            folder += "/";
        }

        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    /// <summary>Writes <paramref name="content"/> and one line break as the whole file (UTF-8 without byte-order mark).</summary>
    public static void WriteFile(string path, string content)
    {
        CreateDirectory(path);
        File.WriteAllText(path, content + "\n", Utf8NoBom);
    }

    /// <summary>Moves a file; false when the source does not exist. Onto an existing file without <paramref name="overwrite"/> raises.</summary>
    public static bool MoveFile(string sourcePath, string newPath, bool overwrite)
    {
        if (!File.Exists(sourcePath))
        {
            return false;
        }

        if (overwrite && File.Exists(newPath))
        {
            File.Delete(newPath);
        }

        if (!Directory.Exists(newPath))
        {
            CreateDirectory(newPath);
        }

        File.Move(sourcePath, newPath);
        return true;
    }

    public static void CopyFile(string sourceFileName, string destFileName, bool overwrite)
    {
        CreateDirectory(destFileName);
        File.Copy(sourceFileName, destFileName, overwrite);
    }

    public static void CopyDirectory(string srcPath, string dstPath, IList<string>? skipsDir, IList<string>? skipsExt) =>
        CopyTree(srcPath, dstPath, skipsDir, name => !EndsWithAny(name, skipsExt), string.Empty, true, false);

    public static void CopyDirectoryAndRename(string srcPath, string dstPath, IList<string>? skipsDir, IList<string>? skipsExt, string suffix) =>
        CopyTree(srcPath, dstPath, skipsDir, name => !EndsWithAny(name, skipsExt), suffix, true, false);

    public static void CopyDirectoryAndRename2(string srcPath, string dstPath, string ext, IList<string>? skipsDir, string suffix) =>
        CopyTree(srcPath, dstPath, skipsDir, name => name.EndsWith(ext, StringComparison.Ordinal), suffix, false, true);

    public static FileInfo[] FindFiles(string path, string extend) =>
        new DirectoryInfo(path).GetFiles(extend, SearchOption.AllDirectories);

    public static List<FileInfo> FindFiles(string path, IEnumerable<string> extends)
    {
        ArgumentNullException.ThrowIfNull(extends);
        var files = new List<FileInfo>();
        foreach (var pattern in extends)
        {
            files.AddRange(FindFiles(path, pattern));
        }

        return files;
    }

    /// <summary>Appends the files of <paramref name="path"/>, then of each sub-folder, skipping folders whose path contains an entry of <paramref name="skipsDir"/>.</summary>
    public static List<FileInfo> GetFile(string path, List<FileInfo> fileList, IList<string>? skipsDir)
    {
        ArgumentNullException.ThrowIfNull(fileList);
        if (ContainsAny(path, skipsDir))
        {
            return fileList;
        }

        var dir = new DirectoryInfo(path);
        fileList.AddRange(dir.GetFiles());
        foreach (var sub in dir.GetDirectories())
        {
            GetFile(sub.FullName, fileList, skipsDir);
        }

        return fileList;
    }

    public static List<FileInfo> FindFiles2(string path, IList<string>? skipsDir, IList<string>? skipsExtends) =>
        GetFile(path, new List<FileInfo>(), skipsDir).Where(f => skipsExtends is null || !skipsExtends.Contains(ExtensionOf(f.Name))).ToList();

    public static List<FileInfo> FindFiles3(string path, IList<string>? skipsDir, IList<string> extends)
    {
        ArgumentNullException.ThrowIfNull(extends);
        var files = new List<FileInfo>();
        foreach (var file in GetFile(path, new List<FileInfo>(), skipsDir))
        {
            foreach (var ext in extends)
            {
                if (file.FullName.EndsWith(ext, StringComparison.Ordinal))
                {
                    files.Add(file);
                }
            }
        }

        return files;
    }

    /// <summary>Appends every file under <paramref name="assetPath"/> with extension <paramref name="ext"/>: sub-folders first (depth first), then the folder's own files.</summary>
    public static void CollectAssetPath(List<string> assetPathLst, string assetPath, string ext)
    {
        ArgumentNullException.ThrowIfNull(assetPathLst);
        var dir = new DirectoryInfo(assetPath);
        foreach (var sub in dir.GetDirectories())
        {
            CollectAssetPath(assetPathLst, sub.FullName, ext);
        }

        foreach (var file in dir.GetFiles())
        {
            if (ExtensionOf(file.Name) == ext)
            {
                assetPathLst.Add(file.FullName);
            }
        }
    }

    /// <summary>The bare file name: cut at the last ".", then after the last "\" and the last "/".</summary>
    public static string GetFileName(string path) => CS.StringUtil.GetFileName(path);

    /// <summary>The name of the folder holding the file (or of the folder itself when the path has no ".").</summary>
    public static string GetFolderName(string path) => CS.StringUtil.GetFolderName(path);

    public static string GetExtend(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var dot = path.LastIndexOf('.');
        return dot < 0 ? path : path[dot..];
    }

    public static string DeleteExtend(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var dot = fileName.LastIndexOf('.');
        return dot < 0 ? fileName : fileName[..dot];
    }

    public static string ReplaceExtend(string fileName, string reExtend) => DeleteExtend(fileName) + reExtend;

    /// <summary>The text from the first "Assets" on, with "/" separators; text without "Assets" raises an argument error.</summary>
    public static string GetAssetPath(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var at = str.IndexOf("Assets", StringComparison.Ordinal);
        if (at < 0)
        {
            throw new ArgumentException("The path holds no \"Assets\" folder: " + str, nameof(str));
        }

        return str[at..].Replace('\\', '/');
    }

    public static DateTime GetFileCreateTime(string filename) => File.Exists(filename) ? File.GetCreationTime(filename) : default;

    public static long GetFileSize(string filename) => File.Exists(filename) ? new FileInfo(filename).Length : 0;

    private static void CopyTree(string srcPath, string dstPath, IList<string>? skipsDir, Func<string, bool> copies, string suffix, bool logSkips, bool pathRuleFolder)
    {
        var source = Path.GetFullPath(srcPath).TrimEnd('/', '\\');
        var destination = Path.GetFullPath(dstPath).TrimEnd('/', '\\');
        if (destination == source || destination.StartsWith(source + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new IOException("父目录不能拷贝到子目录！");
        }

        if (!Directory.Exists(source))
        {
            return;
        }

        if (ContainsAny(source, skipsDir))
        {
            if (logSkips)
            {
                Logger.LogFormat("skip dir {0}", source);
            }

            return;
        }

        if (pathRuleFolder)
        {
            CreateDirectory(destination + "/");
        }
        else
        {
            Directory.CreateDirectory(destination);
        }

        foreach (var file in Directory.GetFiles(source))
        {
            var name = Path.GetFileName(file);
            if (!copies(name))
            {
                if (logSkips)
                {
                    Logger.LogFormat("skip file {0}", file);
                }

                continue;
            }

            File.Copy(file, (destination + "/" + name + suffix).Replace('\\', '/'), true);
        }

        foreach (var dir in Directory.GetDirectories(source))
        {
            CopyTree(dir, destination + "/" + Path.GetFileName(dir), skipsDir, copies, suffix, logSkips, pathRuleFolder);
        }
    }

    private static bool EndsWithAny(string name, IList<string>? endings) =>
        endings is not null && endings.Any(e => name.EndsWith(e, StringComparison.Ordinal));

    private static bool ContainsAny(string path, IList<string>? parts) =>
        parts is not null && parts.Any(p => path.Contains(p, StringComparison.Ordinal));

    private static string ExtensionOf(string name)
    {
        var dot = name.LastIndexOf('.');
        return dot < 0 ? string.Empty : name[dot..];
    }
}
