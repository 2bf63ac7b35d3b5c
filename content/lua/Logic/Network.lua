Network = Network or {}
