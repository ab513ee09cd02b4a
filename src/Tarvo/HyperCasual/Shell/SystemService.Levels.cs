namespace Tarvo.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>
    /// Starts a level: a full resolution decision over the period that ends here when it was long enough, fresh level
    /// counters, the level-start event and a save. The last two arguments are kept for the render pipeline's texture
    /// switches, which this renderer does not have.
    /// </summary>
    public void OnLevelStart(string? levelName, bool sendEvent, bool enableOpaqueTexture, bool enableDepthTexture)
    {
        if (levelTime >= resolutionSettings.resolutionUpdateTimeThreshold && levelFrames > 0)
            TryChangeResolution(levelTime * 1000.0 / levelFrames, false);
        levelTime = 0f;
        levelFrames = 0;
        levelSpikePowKSum = 0f;
        if (sendEvent)
        {
            var parameters = new List<Analytics.Param>(2);
            if (!string.IsNullOrEmpty(levelName)) parameters.Add(new Analytics.Param(Analytics.ParamType.LevelName, levelName));
            parameters.Add(new Analytics.Param("total_play_time", saveData.totalPlayTime));
            analytics!.AddEvent(Analytics.EventType.LevelStart, parameters);
            lastSendTotalPlayTime = saveData.totalPlayTime;
        }
        Save();
    }

    /// <summary>Reports a won level with its measurements; the counters keep running until the next start.</summary>
    public void OnLevelEnd(string? levelName, bool sendEvent)
    {
        if (!sendEvent) return;
        var parameters = new List<Analytics.Param>(6);
        if (!string.IsNullOrEmpty(levelName)) parameters.Add(new Analytics.Param(Analytics.ParamType.LevelName, levelName));
        parameters.Add(new Analytics.Param("level_time", levelTime));
        parameters.Add(new Analytics.Param("avg_frame_time", AverageFrameTime));
        parameters.Add(new Analytics.Param("total_play_time", saveData.totalPlayTime));
        parameters.Add(new Analytics.Param("frame_spike", CalcFrameSpike()));
        parameters.Add(new Analytics.Param("success", 1L));
        analytics!.AddEvent(Analytics.EventType.LevelEnd, parameters);
        lastSendTotalPlayTime = saveData.totalPlayTime;
    }

    public void OnLevelFail(bool sendEvent)
    {
        if (!sendEvent) return;
        SendLevelMeasurements("tv_level_fail");
        lastSendTotalPlayTime = saveData.totalPlayTime;
    }

    public void OnPastLevelEnd(bool sendEvent)
    {
        if (!sendEvent) return;
        SendLevelMeasurements("tv_past_level_end");
        lastSendTotalPlayTime = saveData.totalPlayTime;
    }

    /// <summary>Reports a past level's failure; unlike the other level events it does not move the engagement mark.</summary>
    public void OnPastLevelFail(bool sendEvent)
    {
        if (!sendEvent) return;
        SendLevelMeasurements("tv_past_level_fail");
    }

    /// <summary>
    /// The level's frame spike: 0 with no frames counted, −1 when the app was paused during the level, otherwise the
    /// mean spike term raised to 1/<see cref="spikePowK"/>.
    /// </summary>
    public float CalcFrameSpike()
    {
        if (levelFrames <= 0) return 0f;
        if (levelSpikePowKSum < 0f) return -1f;
        return MathF.Pow(levelSpikePowKSum / levelFrames, 1f / spikePowK);
    }

    // Seconds per frame; 0 rather than a NaN when the level ended in the frame it started.
    private double AverageFrameTime => levelFrames > 0 ? (double)levelTime / levelFrames : 0.0;

    private void SendLevelMeasurements(string eventName)
    {
        analytics!.AddEvent(eventName,
        [
            new Analytics.Param("level_time", levelTime),
            new Analytics.Param("avg_frame_time", AverageFrameTime),
            new Analytics.Param("total_play_time", saveData.totalPlayTime),
            new Analytics.Param("frame_spike", CalcFrameSpike()),
        ]);
    }
}
