-- Entry script of the test script folder.
trace = {}

function Main()
  trace[#trace + 1] = "Main"
end
