using System.Globalization;
using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// Runs the analytics service's dependency check once and turns the pipeline's events, parameters and user
/// properties into the service's calls.
/// </summary>
/// <remarks>
/// Main thread only. The check's result is handed back through the engine's main-thread queue, so
/// <see cref="Initializing"/> and <see cref="Ready"/> change only at the start of a frame. The state goes
/// Initializing → Ready or not ready, once; a failed check is never retried in a run.
/// </remarks>
public sealed class AnalyticsServiceWrapper
{
    /// <summary>Longest user-property key the service accepts.</summary>
    public const int MaxUserPropertyKeyLength = 24;

    /// <summary>Longest user-property value the service accepts.</summary>
    public const int MaxUserPropertyValueLength = 36;

    private readonly IAnalyticsService? service;

    /// <param name="isDummy">True where the analytics service must not be contacted at all; the wrapper then stays not ready.</param>
    /// <param name="service">The analytics service; unused when <paramref name="isDummy"/> is true.</param>
    public AnalyticsServiceWrapper(bool isDummy, IAnalyticsService? service)
    {
        if (isDummy) return;
        this.service = service;
        Initializing = true;
        try
        {
            if (service == null) throw new ArgumentNullException(nameof(service), "No analytics service was given to AnalyticsServiceWrapper.");
            var mainThread = EngineHost.Current?.MainThread
                ?? throw new InvalidOperationException("AnalyticsServiceWrapper must be created on the main thread of a running engine host.");
            var check = service.CheckAndFixDependenciesAsync();
            CheckDelivered = check.ContinueWith(t => mainThread.Post(() => OnCheckEnded(t)), TaskScheduler.Default);
        }
        catch (Exception e)
        {
            Initializing = false;
            Log.Exception(e);
        }
    }

    /// <summary>True while the dependency check runs.</summary>
    public bool Initializing { get; private set; }

    /// <summary>True when the check succeeded and events may be sent.</summary>
    public bool Ready { get; private set; }

    /// <summary>The status the check ended with; null until it has ended (and for a dummy wrapper).</summary>
    public AnalyticsCheckResult? Status { get; private set; }

    /// <summary>Completes once the check's result has been posted to the main thread (it takes effect in the next frame).</summary>
    internal Task CheckDelivered { get; } = Task.CompletedTask;

    /// <summary>Logs <paramref name="data"/> with the analytics service; failures are logged, never thrown.</summary>
    public void SendEvent(Analytics.Event data)
    {
        try
        {
            var name = data.Type switch
            {
                Analytics.EventType.AppOpen => IAnalyticsService.EventAppOpen,
                Analytics.EventType.LevelStart => IAnalyticsService.EventLevelStart,
                Analytics.EventType.LevelEnd => IAnalyticsService.EventLevelEnd,
                Analytics.EventType.Custom => data.CustomName,
                _ => null,
            };
            if (name == null || service == null) return;
            var parameters = data.Parameters;
            if (parameters is { Count: > 0 })
            {
                var converted = new List<AnalyticsParameter>(parameters.Count);
                foreach (var p in parameters)
                {
                    var sp = CreateServiceParameter(p);
                    if (sp.HasValue) converted.Add(sp.Value);
                }
                service.LogEvent(name, converted);
            }
            else
            {
                service.LogEvent(name);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Sets each pair as a user property, in order. A key longer than <see cref="MaxUserPropertyKeyLength"/> or a
    /// value longer than <see cref="MaxUserPropertyValueLength"/> characters is a configuration error: an
    /// <see cref="ArgumentException"/> is thrown and the pairs after it are not sent. A failure of the service on
    /// one pair is logged and the loop goes on.
    /// </summary>
    public void SendUserProperty(Analytics.UserProperty data)
    {
        foreach (var (key, value) in data.Pairs)
        {
            if (key.Length > MaxUserPropertyKeyLength)
                throw new ArgumentException(nameof(IAnalyticsService.SetUserProperty) + ": key too long, key=" + key + " value=" + value);
            if (value != null && value.Length > MaxUserPropertyValueLength)
                throw new ArgumentException(nameof(IAnalyticsService.SetUserProperty) + ": value too long, key=" + key + " value=" + value);
            try
            {
                service?.SetUserProperty(key, value ?? string.Empty);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>
    /// The service's parameter for <paramref name="src"/>: named by its custom name or the service's standard name,
    /// valued by its <see cref="Analytics.ValueType"/>. Null for a missing name and for Boolean values, which the
    /// service cannot take.
    /// </summary>
    public static AnalyticsParameter? CreateServiceParameter(Analytics.Param src)
    {
        var name = src.Type switch
        {
            Analytics.ParamType.Custom => src.CustomName,
            Analytics.ParamType.Index => IAnalyticsService.ParameterIndex,
            Analytics.ParamType.LevelName => IAnalyticsService.ParameterLevelName,
            _ => null,
        };
        if (name == null) return null;
        return src.ValueType switch
        {
            Analytics.ValueType.String => new AnalyticsParameter(name, src.StringValue ?? string.Empty),
            Analytics.ValueType.Float => new AnalyticsParameter(name, src.FloatValue),
            Analytics.ValueType.Int => new AnalyticsParameter(name, src.IntValue),
            _ => null,
        };
    }

    private void OnCheckEnded(Task<AnalyticsCheckResult> check)
    {
        try
        {
            if (check.IsFaulted) throw check.Exception!.GetBaseException();
            if (check.IsCanceled) throw new OperationCanceledException("The analytics dependency check was cancelled.");
            var result = check.Result;
            Status = result;
            Log.Info("AnalyticsService.CheckAndFixDependencies ended: time="
                + Time.RealtimeSinceStartup.ToString(CultureInfo.InvariantCulture) + "s status=" + result);
            Initializing = false;
            if (!result.IsAvailable)
            {
                Log.Error("AnalyticsService is not available: status=" + result);
                return;
            }
            Ready = true;
        }
        catch (Exception e)
        {
            Initializing = false;
            Log.Exception(e);
        }
    }
}
