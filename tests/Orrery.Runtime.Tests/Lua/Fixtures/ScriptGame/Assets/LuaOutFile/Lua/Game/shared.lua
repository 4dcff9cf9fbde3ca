return { from = "game" }
