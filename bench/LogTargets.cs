// The three loggers the log benchmarks compare, each writing plain-text lines to a file in its own
// temporary folder: the runtime's log file, an asynchronous Serilog file sink and an asynchronous
// NLog file target. The two libraries are set up the way the runtime's log behaves: nothing is dropped
// and a logging thread never blocks on a full queue (queues large enough for every run here), the
// line is formatted on the background thread by the library's own layout.
using Engine.Log;
using Engine.Platform;
using Engine.Testing;
using NLog.Targets;
using NLog.Targets.Wrappers;
using Serilog;

namespace Bench;

/// <summary>Which logger a run uses.</summary>
public enum LoggerKind
{
    VeyPort,
    Serilog,
    NLog,
}

/// <summary>One logger writing to one file.</summary>
public sealed class LogTarget : IDisposable
{
    const int HugeQueue = 20_000_000;

    readonly TestEngine? m_engine;
    readonly Serilog.Core.Logger? m_serilog;
    readonly NLog.LogFactory? m_nlogFactory;
    readonly NLog.Logger? m_nlog;
    readonly string m_folder;
    bool m_closed;

    public LogTarget(LoggerKind kind)
    {
        Kind = kind;
        switch (kind)
        {
            case LoggerKind.VeyPort:
                VeyPortLog.Reset();
                m_engine = TestEngine.Create(RuntimePlatform.Android);
                VeyPortLog.Init();
                // The 16 MB limit lifted, as the two libraries have none: all three write every line.
                VeyPortLog.s_maxBytes = long.MaxValue;
                m_folder = m_engine.Root;
                FilePath = VeyPortLog.FilePath ?? throw new InvalidOperationException("the log file did not open");
                break;
            case LoggerKind.Serilog:
                m_folder = NewFolder();
                FilePath = Path.Combine(m_folder, "serilog.log");
                m_serilog = new LoggerConfiguration()
                    .MinimumLevel.Verbose()
                    .WriteTo.Async(
                        a => a.File(FilePath, outputTemplate: "{Timestamp:HH:mm:ss.ff} {Level:u1} {Message:l}{NewLine}", buffered: true),
                        bufferSize: HugeQueue,
                        blockWhenFull: true)
                    .CreateLogger();
                break;
            default:
                m_folder = NewFolder();
                FilePath = Path.Combine(m_folder, "nlog.log");
                var config = new NLog.Config.LoggingConfiguration();
                var file = new FileTarget("file")
                {
                    FileName = FilePath,
                    Layout = "${date:format=HH\\:mm\\:ss.ff} ${level:format=FirstCharacter} ${message}",
                    KeepFileOpen = true,
                    AutoFlush = false,
                };
                var async = new AsyncTargetWrapper("async", file)
                {
                    QueueLimit = HugeQueue,
                    OverflowAction = AsyncTargetWrapperOverflowAction.Grow,
                };
                config.AddRuleForAllLevels(async);
                m_nlogFactory = new NLog.LogFactory { Configuration = config };
                m_nlog = m_nlogFactory.GetLogger("bench");
                break;
        }
    }

    public LoggerKind Kind { get; }

    /// <summary>The file the logger writes.</summary>
    public string FilePath { get; }

    /// <summary>Logs one information message on the calling thread.</summary>
    public void Log(string message)
    {
        switch (Kind)
        {
            case LoggerKind.VeyPort:
                VeyPortLog.OnLog(message, "", LogType.Information);
                break;
            case LoggerKind.Serilog:
                m_serilog!.Information("{Text:l}", message);
                break;
            default:
                m_nlog!.Info(message);
                break;
        }
    }

    /// <summary>Writes everything still queued and closes the file.</summary>
    public void Close()
    {
        if (m_closed)
            return;
        m_closed = true;
        switch (Kind)
        {
            case LoggerKind.VeyPort:
                VeyPortLog.Close();
                break;
            case LoggerKind.Serilog:
                m_serilog!.Dispose();
                break;
            default:
                m_nlogFactory!.Flush();
                m_nlogFactory.Shutdown();
                break;
        }
    }

    public void Dispose()
    {
        Close();
        if (m_engine is not null)
        {
            VeyPortLog.Reset();
            m_engine.Dispose();
        }
        else
        {
            try { Directory.Delete(m_folder, true); } catch (IOException) { }
        }
    }

    static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bench-log-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
