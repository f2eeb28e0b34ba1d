using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Orvanta.Tests.Shared;

/// <summary>
/// nginx on loopback with the repository's deploy/nginx configuration: a content server on a port
/// of the system's choice and a gate on port 8080 of its own loopback address, in a foreground
/// master process stopped on dispose. nginx cannot be told to take port 0, so this class binds
/// both listening sockets itself (port 0; 8080 on a free address) and hands them to nginx as
/// inherited sockets (the NGINX environment variable), so no other process can take a port
/// between choosing it and nginx listening on it.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private const string JsModule = "/usr/lib/nginx/modules/ngx_http_js_module.so";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);
    private readonly string _folder;
    private Process? _master;

    /// <param name="deployFolder">The folder holding orvanta-http.conf, orvanta-content.conf, orvanta-gate.conf and orvanta_link.js.</param>
    /// <param name="contentRoot">The package builder's output root.</param>
    /// <param name="gateRoot">The gate's root, holding www_zorvik/Android/text/ver_qx.txt.</param>
    /// <param name="keyFile">The content-signing key, outside both roots.</param>
    public NginxServer(string deployFolder, string contentRoot, string gateRoot, string keyFile)
    {
        var program = Program() ?? throw new InvalidOperationException(
            "The nginx tests need nginx with its JavaScript module: apt-get install nginx libnginx-mod-http-js (.ci/run installs them).");
        if (!File.Exists(JsModule))
        {
            throw new InvalidOperationException($"nginx's JavaScript module is missing ({JsModule}): apt-get install libnginx-mod-http-js.");
        }
        _folder = Directory.CreateTempSubdirectory("orvanta-nginx-").FullName;
        using var content = Listening(new IPEndPoint(IPAddress.Loopback, 0));
        using var gate = GateSocket();
        ContentPort = ((IPEndPoint)content.LocalEndPoint!).Port;
        GateHost = ((IPEndPoint)gate.LocalEndPoint!).Address;
        var config = Path.Combine(_folder, "nginx.conf");
        File.WriteAllText(config, Config(Path.GetFullPath(deployFolder), Path.GetFullPath(contentRoot), Path.GetFullPath(gateRoot), Path.GetFullPath(keyFile)));
        File.WriteAllText(ErrorLog, "");
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in new[] { "-p", _folder + "/", "-c", config, "-e", ErrorLog })
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["NGINX"] = $"{content.Handle};{gate.Handle};";
        // Only for the moment of the start: the sockets must outlive the exec, and no other child should keep them.
        Inheritable(content, true);
        Inheritable(gate, true);
        try
        {
            _master = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start.");
        }
        finally
        {
            Inheritable(content, false);
            Inheritable(gate, false);
        }
        _master.StandardError.ReadToEndAsync();
        _master.StandardOutput.ReadToEndAsync();
        if (WaitUntilListening())
        {
            return;
        }
        var error = File.ReadAllText(ErrorLog).Trim();
        Stop();
        Directory.Delete(_folder, recursive: true);
        throw new InvalidOperationException("nginx did not start: " + error);
    }

    public int ContentPort { get; private set; }

    /// <summary>The gate's loopback address; it listens on port 8080, where the shell looks for an http gate.</summary>
    public IPAddress GateHost { get; private set; } = IPAddress.Loopback;

    /// <summary>The shell's content server setting.</summary>
    public string ContentAddress => "http://127.0.0.1:" + ContentPort.ToString(CultureInfo.InvariantCulture);

    /// <summary>The shell's gate setting: scheme and host.</summary>
    public string GateSetting => "http://" + GateHost;

    public string ErrorLog => Path.Combine(_folder, "error.log");

    /// <summary>Access log lines: address, time, "METHOD /path" (never the query), status, bytes, range, link verdict.</summary>
    public IReadOnlyList<string> AccessLog()
    {
        var path = Path.Combine(_folder, "access.log");
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    private string Config(string deploy, string content, string gate, string key) => $$"""
        load_module {{JsModule}};
        {{WorkerUser}}
        daemon off;
        master_process on;
        worker_processes 1;
        pid {{_folder}}/nginx.pid;
        error_log {{ErrorLog}} warn;
        events { worker_connections 256; }
        http {
            client_body_temp_path {{_folder}}/body;
            proxy_temp_path {{_folder}}/proxy;
            fastcgi_temp_path {{_folder}}/fastcgi;
            uwsgi_temp_path {{_folder}}/uwsgi;
            scgi_temp_path {{_folder}}/scgi;
            sendfile on;
            js_path {{deploy}}/;
            include {{deploy}}/orvanta-http.conf;
            access_log {{_folder}}/access.log orvanta;
            server {
                listen 127.0.0.1:{{ContentPort}};
                root {{content}};
                js_var $orvanta_key_file {{key}};
                include {{deploy}}/orvanta-content.conf;
            }
            server {
                listen {{GateHost}}:8080;
                root {{gate}};
                include {{deploy}}/orvanta-gate.conf;
                location / { return 404; }
            }
        }
        """;

    // Started by root, nginx's workers would drop to "nobody", who cannot read the tests' private temporary folders.
    private static string WorkerUser => Environment.UserName == "root" ? "user root;" : "";

    private bool WaitUntilListening()
    {
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed < StartTimeout)
        {
            if (_master!.HasExited)
            {
                return false;
            }
            if (Answers(IPAddress.Loopback, ContentPort) && Answers(GateHost, 8080))
            {
                return true;
            }
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>Whether nginx answers a request there; a connection alone proves nothing, as the listening socket was ours first.</summary>
    private static bool Answers(IPAddress address, int port)
    {
        try
        {
            using var client = new TcpClient { ReceiveTimeout = 1000, SendTimeout = 1000 };
            client.Connect(address, port);
            var stream = client.GetStream();
            stream.Write("HEAD / HTTP/1.0\r\n\r\n"u8);
            var answer = new byte[5];
            return stream.ReadAtLeast(answer, answer.Length, throwOnEndOfStream: false) == answer.Length && answer.AsSpan().SequenceEqual("HTTP/"u8);
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            return false;
        }
    }

    private static Socket Listening(IPEndPoint endPoint)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(endPoint);
            socket.Listen(511);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Port 8080 listened on at a loopback address of this process's own range that has it free.</summary>
    private static Socket GateSocket()
    {
        for (var tries = 0; ; tries++)
        {
            var address = new IPAddress([127, 81, (byte)(Environment.ProcessId % 250), (byte)Random.Shared.Next(1, 250)]);
            try
            {
                return Listening(new IPEndPoint(address, 8080));
            }
            catch (SocketException) when (tries < 50)
            {
            }
        }
    }

    private static void Inheritable(Socket socket, bool inheritable)
    {
        if (fcntl((int)socket.Handle, SetDescriptorFlags, inheritable ? 0 : CloseOnExec) != 0)
        {
            throw new InvalidOperationException($"fcntl on socket {socket.Handle} failed with error {Marshal.GetLastPInvokeError()}.");
        }
    }

    private static string? Program()
    {
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/usr/sbin", "/usr/local/sbin"]);
        return folders.Select(folder => Path.Combine(folder, "nginx")).FirstOrDefault(File.Exists);
    }

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A terminated master stops its workers; a master that does not go in time is killed with them.</summary>
    private void Stop()
    {
        if (_master is null)
        {
            return;
        }
        try
        {
            if (!_master.HasExited && (kill(_master.Id, SignalTerminate) != 0 || !_master.WaitForExit(10_000)))
            {
                _master.Kill(entireProcessTree: true);
                _master.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _master.Dispose();
        _master = null;
    }

    private const int SignalTerminate = 15;
    private const int SetDescriptorFlags = 2;
    private const int CloseOnExec = 1;

#pragma warning disable IDE1006
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int descriptor, int command, int argument);
#pragma warning restore IDE1006
}
