return { name = "login" }
