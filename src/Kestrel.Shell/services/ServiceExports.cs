using Kestrel.Lua;

// The platform services and utilities that scripts call: the ad, push, attribution, customer-service,
// share, sign-in and purchase bridges, the device facts, the settings store.
[assembly: LuaExport(
    typeof(Kestrel.DataUtil))]
