using System.Collections.Concurrent;
using Engine.Core;

namespace Engine.Analytics;

/// <summary>
/// The SDK's state in one engine and its writer thread. Events are turned into their lines on the recording thread, so
/// later changes to the dictionaries do not reach them; the thread appends the lines in order. On dispose the app end
/// is recorded (when asked for) and the lines still queued are written before the thread stops.
/// </summary>
internal sealed class AnalyticsService : IDisposable
{
    private readonly Dictionary<string, AnalyticsInstance> m_instances = [];
    private readonly BlockingCollection<string> m_lines = [];
    private readonly string m_folder;
    private readonly Thread m_writer;
    private long m_queued;
    private long m_written;

    public AnalyticsService(string folder)
    {
        m_folder = folder;
        EventsFile = Path.Combine(folder, "events.jsonl");
        m_writer = new Thread(Write) { IsBackground = true, Name = "Analytics writer" };
        m_writer.Start();
    }

    public string EventsFile { get; }

    public AnalyticsInstance Instance(string? appId)
    {
        lock (m_instances)
        {
            appId ??= string.Empty;
            if (!m_instances.TryGetValue(appId, out var instance))
            {
                instance = new AnalyticsInstance();
                m_instances[appId] = instance;
            }

            return instance;
        }
    }

    public void Track(string eventName, Dictionary<string, object>? properties, string? appId, (AutoTrackEventType Type, IAutoTrackEventCallback? Callback)? automatic)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            Log.Error("Analytics: an event without a name is not recorded");
            return;
        }

        var instance = Instance(appId);
        var merged = new Dictionary<string, object>(instance.Super);
        try
        {
            Merge(merged, instance.Dynamic?.GetDynamicSuperProperties());
            Merge(merged, properties);
            if (automatic is { Callback: { } callback } auto)
            {
                Merge(merged, callback.AutoTrackEventCallback((int)auto.Type, new Dictionary<string, object>(merged)));
            }
        }
        catch (Exception exception)
        {
            Log.Error($"Analytics: the properties of event {eventName} could not be gathered ({exception.Message}); recorded without them");
        }

        if (m_lines.IsAddingCompleted)
        {
            return;
        }

        Interlocked.Increment(ref m_queued);
        m_lines.Add(AnalyticsSdk.Line(eventName, appId ?? string.Empty, merged));
    }

    public void EnableAutoTrack(AutoTrackEventType events, IAutoTrackEventCallback? callback, string? appId)
    {
        var instance = Instance(appId);
        instance.AutoTrack = events;
        instance.AutoTrackCallback = callback;
        if ((events & AutoTrackEventType.AppInstall) != 0 && MarkInstalled())
        {
            Track(AnalyticsSdk.AppInstallEvent, null, appId, (AutoTrackEventType.AppInstall, callback));
        }

        if ((events & AutoTrackEventType.AppStart) != 0)
        {
            Track(AnalyticsSdk.AppStartEvent, null, appId, (AutoTrackEventType.AppStart, callback));
        }
    }

    public bool Flush(TimeSpan timeout)
    {
        var target = Interlocked.Read(ref m_queued);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Interlocked.Read(ref m_written) < target)
        {
            if (waited.Elapsed > timeout)
            {
                return false;
            }

            Thread.Sleep(2);
        }

        return true;
    }

    public void Dispose()
    {
        KeyValuePair<string, AnalyticsInstance>[] instances;
        lock (m_instances)
        {
            instances = [.. m_instances];
        }

        foreach (var (appId, instance) in instances)
        {
            if ((instance.AutoTrack & AutoTrackEventType.AppEnd) != 0)
            {
                Track(AnalyticsSdk.AppEndEvent, null, appId, (AutoTrackEventType.AppEnd, instance.AutoTrackCallback));
            }
        }

        m_lines.CompleteAdding();
        if (!m_writer.Join(TimeSpan.FromSeconds(5)))
        {
            Log.Warning($"Analytics: the writer did not finish in 5 s; events may be missing from {EventsFile}");
        }
    }

    private static void Merge(Dictionary<string, object> into, Dictionary<string, object>? from)
    {
        if (from == null)
        {
            return;
        }

        foreach (var (key, value) in from)
        {
            into[key] = value;
        }
    }

    /// <summary>True the first time for this writable folder: the install is recorded once.</summary>
    private bool MarkInstalled()
    {
        var marker = Path.Combine(m_folder, "installed");
        try
        {
            Directory.CreateDirectory(m_folder);
            using var created = new FileStream(marker, FileMode.CreateNew);
            return true;
        }
        catch (IOException) when (File.Exists(marker))
        {
            return false;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Analytics: install marker {marker} could not be written ({exception.Message})");
            return false;
        }
    }

    private void Write()
    {
        foreach (var line in m_lines.GetConsumingEnumerable())
        {
            try
            {
                Directory.CreateDirectory(m_folder);
                File.AppendAllText(EventsFile, line + "\n");
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Analytics: event not written to {EventsFile} ({exception.Message})");
            }

            Interlocked.Increment(ref m_written);
        }
    }
}
