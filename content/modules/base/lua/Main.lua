-- Demo content: the first function the shell calls once the scripts are loaded.
function Main()
  print("[demo] Main")
end
