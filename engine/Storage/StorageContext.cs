namespace Handhold.Engine.Storage;

/// <summary>The settings store of a runtime's context.</summary>
public static class StorageContext
{
    extension(RuntimeContext context)
    {
        /// <summary>The settings of this runtime: kept in memory unless the host gave a store on a file.</summary>
        public SettingsStore Settings
        {
            get => context.GetOrAdd(static _ => SettingsStore.InMemory());
            set => context.Set(value);
        }

        /// <summary>A store on the settings file of the context's config folder.</summary>
        public SettingsStore SettingsFile() => new(System.IO.Path.Combine(context.ConfigPath, DataFolder.SettingsFileName));
    }
}
