GameManager = GameManager or {}
