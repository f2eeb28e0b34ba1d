using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Orvanta.Bench.Patch;

/// <summary>
/// nginx on loopback serving one folder as plain static files (byte ranges, several ranges in one
/// request too, as zsync asks), the one server every tool of the benchmark fetches from. Its
/// access log gives the bytes each run moved: request and answer, headers included.
/// </summary>
public sealed class BenchNginx : IDisposable
{
    private readonly string _folder;
    private readonly Process _master;

    public BenchNginx(string root)
    {
        _folder = Directory.CreateTempSubdirectory("orvanta-bench-nginx-").FullName;
        Port = FreePort();
        var config = Path.Combine(_folder, "nginx.conf");
        File.WriteAllText(config, $$"""
            daemon off;
            {{(Environment.UserName == "root" ? "user root;" : "")}}
            worker_processes 1;
            pid {{_folder}}/nginx.pid;
            error_log {{_folder}}/error.log;
            events { worker_connections 1024; }
            http {
                log_format moved '$request_length $bytes_sent $status "$request" "$http_range"';
                access_log {{AccessLog}} moved;
                sendfile on;
                keepalive_requests 100000;
                default_type application/octet-stream;
                client_body_temp_path {{_folder}}/body;
                proxy_temp_path {{_folder}}/proxy;
                fastcgi_temp_path {{_folder}}/fastcgi;
                uwsgi_temp_path {{_folder}}/uwsgi;
                scgi_temp_path {{_folder}}/scgi;
                server {
                    listen 127.0.0.1:{{Port.ToString(CultureInfo.InvariantCulture)}};
                    root {{Path.GetFullPath(root)}};
                    location / { }
                }
            }
            """);
        File.WriteAllText(AccessLog, "");
        var start = new ProcessStartInfo("/usr/sbin/nginx") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in new[] { "-p", _folder + "/", "-c", config, "-e", _folder + "/error.log" })
        {
            start.ArgumentList.Add(argument);
        }
        _master = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start.");
        var deadline = Stopwatch.StartNew();
        while (!Accepts(Port))
        {
            if (_master.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(20))
            {
                throw new InvalidOperationException("nginx did not start: " + File.ReadAllText(_folder + "/error.log"));
            }
            Thread.Sleep(20);
        }
    }

    public int Port { get; }

    /// <summary>Writes each logged request to the error output as it is summed (--show-requests).</summary>
    public bool ShowRequests { get; set; }

    public string BaseAddress => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    private string AccessLog => Path.Combine(_folder, "access.log");

    /// <summary>Where the access log ends now; <see cref="MovedSince"/> sums what was logged after it.</summary>
    public long Mark() => new FileInfo(AccessLog).Length;

    /// <summary>The bytes (requests and answers) and requests logged since <paramref name="mark"/>.</summary>
    public (long Bytes, int Requests) MovedSince(long mark)
    {
        // nginx writes each line when its request ends; a moment lets the last one land.
        Thread.Sleep(50);
        using var log = new FileStream(AccessLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        log.Position = mark;
        using var reader = new StreamReader(log);
        long bytes = 0;
        var requests = 0;
        while (reader.ReadLine() is { } line)
        {
            if (ShowRequests)
            {
                Console.Error.WriteLine("    " + line);
            }
            var fields = line.Split(' ');
            bytes += long.Parse(fields[0], CultureInfo.InvariantCulture) + long.Parse(fields[1], CultureInfo.InvariantCulture);
            requests++;
        }
        return (bytes, requests);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (!_master.HasExited)
        {
            _master.Kill(entireProcessTree: true);
            _master.WaitForExit();
        }
        _master.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
