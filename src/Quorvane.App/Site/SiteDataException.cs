namespace Quorvane.App.Site;

/// <summary>
/// A fault in the site data: the file, the entry in it ("pois[2].location") and the problem.
/// The message reads "file: entry: problem".
/// </summary>
public sealed class SiteDataException : Exception
{
    public SiteDataException()
        : this(string.Empty, string.Empty, "site data fault")
    {
    }

    public SiteDataException(string message)
        : this(string.Empty, string.Empty, message)
    {
    }

    public SiteDataException(string message, Exception innerException)
        : this(string.Empty, string.Empty, message, innerException)
    {
    }

    public SiteDataException(string file, string entry, string problem, Exception? innerException = null)
        : base(Compose(file, entry, problem), innerException)
    {
        File = file;
        Entry = entry;
        Problem = problem;
    }

    /// <summary>The file as it was opened (the site folder joined with the file's name).</summary>
    public string File { get; }

    /// <summary>The faulty entry as a JSON path; empty when the fault concerns the whole file.</summary>
    public string Entry { get; }

    public string Problem { get; }

    private static string Compose(string file, string entry, string problem) =>
        string.Join(": ", new[] { file, entry, problem }.Where(part => part.Length > 0));
}
