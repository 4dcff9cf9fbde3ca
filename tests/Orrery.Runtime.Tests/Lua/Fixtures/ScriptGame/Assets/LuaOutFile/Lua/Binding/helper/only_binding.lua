return { from = "binding" }
