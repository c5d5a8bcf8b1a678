using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Game.Analytics;

/// <summary>
/// The analytics manager: the remote configuration entries that the rest of the game reads by index through
/// <see cref="instance"/> and the manager's registration (the first registered manager wins) here; the analytics
/// start-up, ad and revenue events in YarvAnalysisManager.Events.cs; the configuration fetch in
/// YarvAnalysisManager.Fetch.cs.
/// </summary>
public sealed partial class YarvAnalysisManager : Component
{
    /// <summary>One remote configuration entry: a remote key, how its value is typed, and the current values.</summary>
    [TemplateData]
    public sealed class FirebaseRemoteData
    {
        /// <summary>Which value field a fetched value goes into.</summary>
        public enum DataType
        {
            NUMBER = 0,
            STRING = 1,
            BOOLEAN = 2,
            JSON = 3,
        }

        /// <summary>The remote key; a fetched key applies when this name contains it.</summary>
        public string name = "";
        public DataType type;
        public int DefaultValue_Number;
        public string DefaultValue_String = "";
        public bool DefaultValue_Boolean;

        /// <summary>JSON text, kept as text.</summary>
        public string DefaultValue_Json = "";

        /// <summary>Raised with this entry after a fetched value has been stored into it; may be absent.</summary>
        public RemoteEvent? onFetched;

        public override string ToString() => $"{name} ({type})";
    }

    /// <summary>Scene-bound event whose listeners receive one entry.</summary>
    [TemplateData]
    public sealed class RemoteEvent
    {
        public SceneEvent<FirebaseRemoteData> listeners = new();

        public int Count => listeners.Count;

        public void AddListener(Action<FirebaseRemoteData> listener) => listeners.AddListener(listener);

        public void RemoveAllListeners() => listeners.RemoveAllListeners();

        public void Invoke(FirebaseRemoteData entry) => listeners.Invoke(entry);
    }

    /// <summary>The current host's registered manager, or none.</summary>
    public static YarvAnalysisManager? Instance => ManagerRegistry.LiveInCurrent<YarvAnalysisManager>();

    /// <summary>The registered manager; logs an error and gives none when there is no manager.</summary>
    public static YarvAnalysisManager? instance
        => SingletonLiveness.OrLogMissing(Instance);

    /// <summary>Set once the analytics service has initialised.</summary>
    public bool isRemoteDataLoaded;

    /// <summary>The entry list; readers index it directly (entries 0 to 4 always exist).</summary>
    public List<FirebaseRemoteData> remote_Data = [];

    public SceneEvent OnFirebaseInitialized = new();

    public SceneEvent OnRemoteConfigInitialized = new();

    public bool sendAnalytics;

    public double roasThreshold = 0.1;

    public bool enableRoasExperiment = true;

    /// <summary>Starts the first configuration fetch when the analytics service first initialises.</summary>
    public bool fetchWhenInitialized = true;

    protected override void OnCreate()
    {
        if (!Host.Managers.RegisterFirst(this))
        {
            Destroy(SceneObject);
            return;
        }
        ApplyValuesInForce();
    }

    protected override void OnDestroy()
    {
        SceneObject.Host?.Managers.Unregister(this);
    }
}
