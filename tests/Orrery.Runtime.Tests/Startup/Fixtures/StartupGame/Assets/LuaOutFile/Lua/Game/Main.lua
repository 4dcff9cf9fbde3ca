-- The smallest script contract: the start-up tests only need the chain to reach the scripts.
function Main()
end

function StartGame()
end
