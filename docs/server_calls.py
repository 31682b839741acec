"""What the screenshot scripts ask of a real server (docs/online-leaderboard.sh, docs/online-account.sh)."""
import hashlib, json, os, urllib.request


def call(url, method, path, body=None, token=None):
    """One API call; its JSON answer."""
    data = None if body is None else json.dumps(body).encode()
    req = urllib.request.Request(url + path, data=data, method=method)
    if data is not None: req.add_header("Content-Type", "application/json")
    if token: req.add_header("Authorization", "Bearer " + token)
    with urllib.request.urlopen(req, timeout=60) as r: return json.loads(r.read() or b"null")


def give_game(url, folder, account):
    """The game in this data folder signs in as this account: its token file, named by the server's address as the game names it."""
    key = hashlib.sha256((url + "/").encode()).hexdigest()[:16]
    os.makedirs(os.path.join(folder, "data", "online"), exist_ok=True)
    path = os.path.join(folder, "data", "online", key + ".account")
    with open(os.open(path, os.O_WRONLY | os.O_CREAT, 0o600), "w") as f: f.write(account["accountId"] + "\n" + account["token"] + "\n")
