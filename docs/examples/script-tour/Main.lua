-- A short tour of the script API, run headless in file mode:
--   dotnet src/Kestrel.App/bin/Debug/net10.0/Kestrel.dll --headless --scripts docs/examples/script-tour --seconds 30
-- Every step prints a "tour:" line to the log; the last session ends with "tour: done".
function Main() print("tour: Main") end
