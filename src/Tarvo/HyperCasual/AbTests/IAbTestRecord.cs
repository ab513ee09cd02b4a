namespace Tarvo.HyperCasual;

/// <summary>
/// The part of the persisted service record that holds the A/B assignment: whether groups have been drawn, and the
/// drawn value of each test by index. The system service's save record implements it; <see cref="Save"/> writes the
/// record to the persistent store.
/// </summary>
public interface IAbTestRecord
{
    bool TestGroupAssigned { get; set; }

    /// <summary>The drawn values by test index; null until the first draw.</summary>
    List<string>? TestGroupValues { get; set; }

    void Save();
}
