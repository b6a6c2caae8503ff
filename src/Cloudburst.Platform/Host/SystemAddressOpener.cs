using System.Collections.Concurrent;
using System.Diagnostics;

namespace Cloudburst.Platform.Host;

/// <summary>
/// Opens an address with the system's handler (xdg-open on Linux, open on macOS, the URL
/// protocol handler through rundll32 on Windows). No shell is involved: the address is passed as
/// one argument, so nothing in it can be read as a command. Only absolute addresses whose scheme
/// is on the allow-list are opened. Failures (no handler program, a handler that gives up) are
/// reported, never thrown.
///
/// At most one address is handed over per <see cref="MinInterval"/>: a burst of clicks on a
/// control that opens a page starts one handler, not one per click. The handler's standard output
/// and error are read and passed on as reports (clipped, control characters escaped), never left
/// to land in the game's own output. Its output and exit are noticed on thread-pool threads and
/// kept until <see cref="DeliverReports"/> (called by the next <see cref="Open"/>, or by the host
/// each frame) passes them on from the main thread.
/// </summary>
public sealed class SystemAddressOpener : IAddressOpener
{
    public const int MaxAddressLength = 2048;

    /// <summary>The shortest time between two addresses handed to the system.</summary>
    public static readonly TimeSpan MinInterval = TimeSpan.FromSeconds(2);

    /// <summary>Lines of one handler's output that are passed on; the rest are counted.</summary>
    public const int MaxOutputLines = 20;

    /// <summary>Characters of one output line that are passed on.</summary>
    public const int MaxOutputLineLength = 200;

    private readonly HashSet<string> _schemes;
    private readonly Action<string> _report;
    private readonly Action<ProcessStartInfo>? _launch;
    private readonly ConcurrentQueue<string> _laterReports = new();

    private TimeSpan? _lastOpen;

    /// <summary>Addresses that were handed to the system, newest last.</summary>
    public List<string> Opened { get; } = new();

    /// <summary>The command that hands an address to the system; <see cref="CommandFor"/> unless a test sets its own.</summary>
    public Func<string, ProcessStartInfo?> Command { get; init; } = CommandFor;

    /// <summary>A steadily increasing clock (tests set their own).</summary>
    public Func<TimeSpan> Clock { get; init; } = () => TimeSpan.FromMilliseconds(Environment.TickCount64);

    /// <param name="allowedSchemes">Schemes that may be opened, such as "market" and "https".</param>
    /// <param name="report">Hears refusals and failures (for example the debug log's Write).</param>
    /// <param name="launch">Starts the handler; by default a real process. Tests pass a recorder.</param>
    public SystemAddressOpener(IEnumerable<string> allowedSchemes, Action<string>? report = null, Action<ProcessStartInfo>? launch = null)
    {
        ArgumentNullException.ThrowIfNull(allowedSchemes);
        _schemes = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var s in allowedSchemes)
            if (!string.IsNullOrWhiteSpace(s)) _schemes.Add(s.Trim().TrimEnd(':'));
        _report = report ?? (_ => { });
        _launch = launch;
    }

    public SystemAddressOpener(IEnumerable<string> allowedSchemes, DebugLog log, Action<ProcessStartInfo>? launch = null)
        : this(allowedSchemes, log.Write, launch) { }

    public void Open(string address) => TryOpen(address);

    /// <summary>
    /// Opens the address; false (with a report) when it was refused or the handler could not start.
    /// A <paramref name="fallback"/> (the web page of a store address that nothing opened) is not
    /// held back by the interval between opens: it answers the one press that opened nothing.
    /// </summary>
    public bool TryOpen(string? address, bool fallback = false)
    {
        DeliverReports();
        string? problem = Check(address);
        if (problem is not null)
        {
            _report($"address opener: refused {Describe(address)}: {problem}");
            return false;
        }
        // The address goes on as written: normalising would turn "market://details?id=x" into
        // "market://details/?id=x", which the store does not understand. It has been checked to
        // be one absolute address without spaces or control characters.
        string target = address!;
        var psi = Command(target);
        if (psi is null)
        {
            _report($"address opener: no known way to open addresses on this system; not opening '{target}'");
            return false;
        }
        var now = Clock();
        if (!fallback && _lastOpen is { } last && now - last < MinInterval)
        {
            _report($"address opener: an address was opened {(now - last).TotalSeconds:0.0} s ago; not opening '{target}' again so soon");
            return false;
        }
        Isolate(psi);
        try
        {
            if (_launch is not null) _launch(psi);
            else StartProcess(psi, target);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            _report($"address opener: could not start '{psi.FileName}' to open '{target}' ({ex.Message})");
            return false;
        }
        _lastOpen = now;
        Opened.Add(target);
        return true;
    }

    /// <summary>Passes on reports about handlers that have exited since the last call (main thread).</summary>
    public void DeliverReports()
    {
        while (_laterReports.TryDequeue(out var line)) _report(line);
    }

    private string? Check(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return "the address is empty";
        if (address.Length > MaxAddressLength) return $"the address is {address.Length} characters long (at most {MaxAddressLength})";
        foreach (char c in address)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return "the address contains spaces or control characters";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return "it is not an absolute address";
        if (!_schemes.Contains(uri.Scheme)) return $"the scheme '{uri.Scheme}' is not one of the allowed ({string.Join(", ", _schemes)})";
        return null;
    }

    private static string Describe(string? address) =>
        address is null ? "a missing address" : $"'{(address.Length <= 80 ? address : address[..80] + "...")}'";

    /// <summary>The command that hands <paramref name="address"/> to this system's handler, or null when there is none.</summary>
    public static ProcessStartInfo? CommandFor(string address)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            psi = new ProcessStartInfo("rundll32.exe");
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS()) psi = new ProcessStartInfo("open");
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) psi = new ProcessStartInfo("xdg-open");
        else return null;
        psi.ArgumentList.Add(address);
        return Isolate(psi);
    }

    /// <summary>No shell, and nothing shared with the game's terminal: no input, and the output is read and reported.</summary>
    private static ProcessStartInfo Isolate(ProcessStartInfo psi)
    {
        psi.UseShellExecute = false;
        psi.CreateNoWindow = true;
        psi.RedirectStandardInput = true;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        return psi;
    }

    private void StartProcess(ProcessStartInfo psi, string target)
    {
        var process = new Process { StartInfo = psi };
        var output = new HandlerOutput(psi.FileName, _laterReports);
        process.OutputDataReceived += (_, e) => output.Line(e.Data);
        process.ErrorDataReceived += (_, e) => output.Line(e.Data);
        process.Exited += (_, _) =>
        {
            int code;
            try
            {
                process.WaitForExit();          // the rest of its output is read first
                code = process.ExitCode;
            }
            catch (InvalidOperationException) { code = 0; }
            output.Finish();
            if (code != 0)
                _laterReports.Enqueue($"address opener: '{psi.FileName}' could not open '{target}' (exit code {code}; is there a handler for this kind of address?)");
            process.Dispose();
        };
        if (!process.Start())
        {
            process.Dispose();
            throw new InvalidOperationException("the process did not start");
        }
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Only now may the exit be noticed (and the process disposed): a handler that ends at once
        // would otherwise be gone before its output is being read.
        process.EnableRaisingEvents = true;
    }

    /// <summary>One handler's output lines, made safe to show and bounded in number.</summary>
    private sealed class HandlerOutput
    {
        private readonly string _program;
        private readonly ConcurrentQueue<string> _reports;
        private int _lines;

        public HandlerOutput(string program, ConcurrentQueue<string> reports)
        {
            _program = program;
            _reports = reports;
        }

        public void Line(string? line)
        {
            if (line is null) return;
            if (Interlocked.Increment(ref _lines) > MaxOutputLines) return;
            _reports.Enqueue($"address opener: {_program}: {Printable(line)}");
        }

        public void Finish()
        {
            int extra = Volatile.Read(ref _lines) - MaxOutputLines;
            if (extra > 0) _reports.Enqueue($"address opener: {_program}: ... {extra} more line{(extra == 1 ? "" : "s")} of output not shown");
        }
    }

    /// <summary>The line clipped to <see cref="MaxOutputLineLength"/> characters, control characters as \uXXXX.</summary>
    private static string Printable(string line)
    {
        var sb = new System.Text.StringBuilder(Math.Min(line.Length, MaxOutputLineLength) + 8);
        foreach (char c in line)
        {
            if (sb.Length >= MaxOutputLineLength)
            {
                sb.Append("...");
                break;
            }
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4"));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Builds the store's app-details address <c>market://details?id=&lt;packageId&gt;</c>; false
    /// (with a report) when the identifier is not ASCII letters, digits and '_' in dot-separated parts.
    /// </summary>
    public static bool TryBuildStoreAddress(string? packageId, out string address, Action<string>? report = null)
    {
        address = "";
        string? problem = CheckPackageId(packageId);
        if (problem is not null)
        {
            report?.Invoke($"address opener: no store address: {problem}");
            return false;
        }
        address = "market://details?id=" + packageId;
        return true;
    }

    /// <summary>The store's web page for the same package, used where nothing opens the store's own address.</summary>
    public const string DefaultStoreWebPage = "https://market.android.com/details?id=";

    /// <summary>
    /// The web page of a store address ("market://details?id=ID"): <paramref name="webPage"/>
    /// (an https address ending where the identifier goes) followed by the same identifier, which
    /// is checked again, so nothing in it can change the address. False for anything else.
    /// </summary>
    public static bool TryBuildStoreWebPage(string storeAddress, string webPage, out string address)
    {
        address = "";
        const string prefix = "market://details?id=";
        if (!storeAddress.StartsWith(prefix, StringComparison.Ordinal)) return false;
        string id = storeAddress[prefix.Length..];
        if (CheckPackageId(id) is not null) return false;
        if (!webPage.StartsWith("https://", StringComparison.Ordinal) || !Uri.TryCreate(webPage + id, UriKind.Absolute, out _)) return false;
        foreach (char c in webPage)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        address = webPage + id;
        return true;
    }

    /// <summary>Opens the store page of <paramref name="packageId"/>; false when refused or not opened.</summary>
    public bool OpenStorePage(string? packageId) =>
        TryBuildStoreAddress(packageId, out var address, _report) && TryOpen(address);

    private static string? CheckPackageId(string? id)
    {
        if (string.IsNullOrEmpty(id)) return "the package identifier is empty";
        if (id.Length > 255) return $"the package identifier is {id.Length} characters long (at most 255)";
        bool partStart = true;
        foreach (char c in id)
        {
            if (c == '.')
            {
                if (partStart) return $"the package identifier '{Clip(id)}' has an empty part between dots";
                partStart = true;
                continue;
            }
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
                return $"the package identifier '{Clip(id)}' may hold only letters, digits, '_' and '.'";
            partStart = false;
        }
        if (partStart) return $"the package identifier '{Clip(id)}' ends with a dot";
        return null;
    }

    private static string Clip(string s) => s.Length <= 80 ? s : s[..80] + "...";
}
